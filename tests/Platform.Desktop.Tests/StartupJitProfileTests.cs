/*
 * Checks where the start-up JIT note is kept, how its file is named, and that a folder which
 * cannot be created yields null from Start instead of an exception.
 */
namespace Splashfield.Desktop.Tests;

public sealed class StartupJitProfileTests
{
    /// <summary>
    /// A blank own value counts as unset, a relative XDG path is passed over for the home cache,
    /// and nothing usable gives null. The own folder is taken as it stands, while the other two get
    /// the application's folder appended.
    /// </summary>
    [Theory]
    [InlineData("/own/cache", "/xdg", "/home/a", "/own/cache")]
    [InlineData(null, "/xdg", "/home/a", "/xdg/com.brenlo.splashfield")]
    [InlineData(null, "relative/xdg", "/home/a", "/home/a/.cache/com.brenlo.splashfield")]
    [InlineData("  ", "", "/home/a", "/home/a/.cache/com.brenlo.splashfield")]
    [InlineData(null, null, "", null)]
    public void The_note_goes_to_the_own_variable_else_the_xdg_cache_else_the_home_cache(string? own, string? xdg, string home, string? expected)
    {
        // Stands in for the environment, so the cases do not depend on the machine's real
        // variables.
        string? Variable(string name) => name switch
        {
            StartupJitProfile.CacheDirVariable => own,
            "XDG_CACHE_HOME" => xdg,
            _ => null,
        };
        Assert.Equal(expected, StartupJitProfile.Folder(Variable, home));
    }

    [Fact]
    public void Each_install_folder_keeps_its_own_note()
    {
        Assert.Equal(StartupJitProfile.FileNameFor("/opt/a/"), StartupJitProfile.FileNameFor("/opt/a/"));
        Assert.NotEqual(StartupJitProfile.FileNameFor("/opt/a/"), StartupJitProfile.FileNameFor("/opt/b/"));
        Assert.Matches("^window-startup-[0-9a-f]{12}\\.jitprofile$", StartupJitProfile.FileNameFor("/opt/a/"));
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_made_leaves_the_launch_as_it_was()
    {
        // GetTempFileName creates the file, which is what blocks a folder beneath it.
        var file = Path.GetTempFileName();
        try
        {
            // A folder inside a plain file cannot exist.
            Assert.Null(StartupJitProfile.Start(Path.Combine(file, "cache")));
            Assert.Null(StartupJitProfile.Start(null));
        }
        finally
        {
            File.Delete(file);
        }
    }
}
