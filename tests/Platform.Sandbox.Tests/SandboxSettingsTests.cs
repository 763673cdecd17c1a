namespace Splashfield.Platform.Sandbox.Tests;

[Collection("Engine")]
public sealed class SandboxSettingsTests
{
    [Fact]
    public void A_full_file_is_read()
    {
        using var bed = new SandboxTestBed();
        bed.WriteFile(SandboxSettings.FileName, """
            {
              // comments are allowed
              "appPlatform": { "status": "UnavailableMissing" },
              "remoteConfig": { "source": "rc.json", "delaySeconds": 3, "fail": true },
              "attribution": { "authorizationDelayFrames": 5, "campaign": "summer", "failEventTokens": ["abc123"] },
              "review": { "requestError": "PlayStoreNotFound" },
            }
            """);
        var settings = SandboxSettings.Load(bed.DataPath);
        Assert.Empty(bed.Errors);
        Assert.Equal("UnavailableMissing", settings.AppPlatform.Status);
        Assert.Equal("rc.json", settings.RemoteConfig.Source);
        Assert.Equal(3, settings.RemoteConfig.DelaySeconds);
        Assert.True(settings.RemoteConfig.Fail);
        Assert.Equal(5, settings.Attribution.AuthorizationDelayFrames);
        Assert.Equal("summer", settings.Attribution.Campaign);
        Assert.Equal(new[] { "abc123" }, settings.Attribution.FailEventTokens);
        Assert.Equal("PlayStoreNotFound", settings.Review.RequestError);
    }

    [Theory]
    [InlineData("{ \"remoteConfig\": { \"delaySeconds\": 3, } ", "line")]
    [InlineData("{ \"remoteConfg\": {} }", "remoteConfg")]
    [InlineData("{ \"remoteConfig\": { \"delaySeconds\": \"soon\" } }", "delaySeconds")]
    [InlineData("[1, 2]", "not valid")]
    public void A_broken_file_is_named_and_the_defaults_are_used(string json, string named)
    {
        using var bed = new SandboxTestBed();
        bed.WriteFile(SandboxSettings.FileName, json);
        var settings = SandboxSettings.Load(bed.DataPath);
        var error = Assert.Single(bed.Errors);
        Assert.Contains(SandboxSettings.FileName, error);
        Assert.Contains(named, error);
        var defaults = new SandboxSettings();
        Assert.Equal(defaults.RemoteConfig.DelaySeconds, settings.RemoteConfig.DelaySeconds);
        Assert.Equal(defaults.AppPlatform.Status, settings.AppPlatform.Status);
    }

    [Fact]
    public void A_value_out_of_range_falls_back_alone()
    {
        using var bed = new SandboxTestBed();
        var settings = SandboxSettings.Parse("""{ "appPlatform": { "status": "Broken" }, "remoteConfig": { "delaySeconds": -1, "fail": true } }""");
        Assert.Equal(2, bed.Errors.Count());
        Assert.Equal("Available", settings.AppPlatform.Status);
        Assert.Equal(new SandboxSettings().RemoteConfig.DelaySeconds, settings.RemoteConfig.DelaySeconds);
        Assert.True(settings.RemoteConfig.Fail);
    }

    [Fact]
    public void Install_fills_the_registry_with_the_stand_ins()
    {
        using var bed = new SandboxTestBed();
        var sandbox = SandboxServices.Install(bed.DataPath);
        Assert.Same(sandbox.RemoteConfig, Services.Services.RemoteConfig);
        Assert.Same(sandbox.Analytics, Services.Services.Analytics);
        Assert.Same(sandbox.Attribution, Services.Services.Attribution);
        Assert.Same(sandbox.Alert, Services.Services.Alert);
        Assert.Same(sandbox.Review, Services.Services.Review);
        Assert.Null(Services.Services.Mediation);
    }
}
