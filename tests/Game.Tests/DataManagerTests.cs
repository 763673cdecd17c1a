using Splashfield.Game.State;
using Splashfield.Platform;

namespace Splashfield.Game.Tests;

[Collection("Engine")]
public sealed class DataManagerTests : IDisposable
{
    private readonly GameTestHost _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_fresh_install_starts_at_zero_with_vibration_on()
    {
        Assert.Equal(0, DataManager.GameLevel);
        Assert.Equal(0, DataManager.CurrentLevelIndex);
        Assert.Equal(0, DataManager.EventLevelValue);
        Assert.Equal(0, DataManager.BonusLevel);
        Assert.True(DataManager.Vibration);
        Assert.True(DataManager.IsVibrateEnabled);
    }

    [Fact]
    public void Every_value_lives_under_its_own_key_and_survives_a_relaunch()
    {
        DataManager.GameLevel = 7;
        DataManager.CurrentLevelIndex = 3;
        DataManager.EventLevelValue = 9;
        DataManager.BonusLevel = 2;
        DataManager.Vibration = false;
        _f.Host.Step();
        _f.Relaunch();

        Assert.Equal(7, PreferenceStore.GetInt("GameLevel"));
        Assert.Equal(3, PreferenceStore.GetInt("CurrentLevelIndex"));
        Assert.Equal(9, PreferenceStore.GetInt("EventLevelValue"));
        Assert.Equal(2, PreferenceStore.GetInt("BonusLevel"));
        Assert.Equal(0, PreferenceStore.GetInt("Vibration", -1));
        Assert.False(DataManager.IsVibrateEnabled);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(5, true)]
    [InlineData(-1, true)]
    public void Vibration_is_on_for_any_non_zero_stored_value(int stored, bool on)
    {
        PreferenceStore.SetInt("Vibration", stored);
        Assert.Equal(on, DataManager.Vibration);
    }

    [Fact]
    public void Reads_are_never_cached()
    {
        Assert.Equal(0, DataManager.GameLevel);
        PreferenceStore.SetInt("GameLevel", 41);
        Assert.Equal(41, DataManager.GameLevel);
    }

    [Fact]
    public void The_analytics_provider_reports_the_level_the_player_sees_with_no_tag()
    {
        // The publisher layer finds these by name on this exact type, so the test does the same.
        var type = typeof(DataManager).Assembly.GetType("com.brenlo.sdk.InGameAnalyticsProvider", throwOnError: true)!;
        object? Call(string name) => type.GetMethod(name, System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic)!.Invoke(null, null);

        Assert.Equal(1, Call("GetCurrentLevelIndex"));
        DataManager.GameLevel = 4;
        Assert.Equal(5, Call("GetCurrentLevelIndex"));
        Assert.Equal("", Call("GetCurrentLevelTag"));
        Assert.Null(Call("GetAdditionalAnalytics"));
    }
}
