/*
 * Pins down the program's command line. HostOptions.Parse either turns an argument array into
 * options or throws a FormatException, whose whole message is compared. A further test covers
 * DesktopGame.FitRequested, which fits a requested window size to the display. The tests call
 * these static methods directly, so they start no process and need no display.
 */
namespace Splashfield.Desktop.Tests;

public sealed class HostOptionsTests
{
    [Fact]
    public void Every_flag_is_read()
    {
        // A value is the whole next argument, so a path with a space in it arrives unchanged.
        var o = HostOptions.Parse(["--frames", "120", "--screenshot", "a b.png", "--data-dir", "/tmp/d", "--scene", "Main", "--autoplay"]);
        Assert.Equal(120, o.Frames);
        Assert.Equal("a b.png", o.ScreenshotPath);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal("Main", o.Scene);
        Assert.True(o.AutoplayRequested);
        Assert.False(o.Headless);
        Assert.True(HostOptions.Parse(["--headless"]).Headless);
        Assert.True(HostOptions.Parse(["--help"]).Help);
        // Null tells a missing --frames apart from a given one; 0 could not serve for that by
        // accident, as it is refused as a value.
        Assert.Null(HostOptions.Parse([]).Frames);
        // This result also serves as the counterexample further down: options it was not given
        // must read as null or false.
        var play = HostOptions.Parse(["--autoplay", "--levels", "3", "--screenshots", "shots"]);
        Assert.Equal(3, play.Levels);
        Assert.Equal("shots", play.ScreenshotDir);
        Assert.Equal((800, 600), HostOptions.Parse(["--size", "800x600"]).Size);
        Assert.Null(play.Size);
        Assert.True(HostOptions.Parse(["--console"]).Console);
        Assert.False(play.Console);
        // Steps are split at semicolons, with or without a space after them. A press label may
        // contain spaces and an @, and a shot path may contain spaces too. The step at frame 40 is
        // the latest, so LastFrame is 40.
        var scripted = HostOptions.Parse(["--input", "10 tap 1 2; 12 drag 0 0 10 10 4;20 wheel 5 5 -3; 30 press Call Getter @ Stop Tracking; 40 shot a b.png"]);
        Assert.Equal(40, scripted.Input!.LastFrame);
        var timed = HostOptions.Parse(["--frames", "600", "--gpu-sync"]);
        Assert.True(timed.GpuSync);
        Assert.False(timed.EmptyWindow);
        Assert.True(HostOptions.Parse(["--empty-window", "--frames", "60"]).EmptyWindow);
        Assert.False(play.GpuSync);
        Assert.True(HostOptions.Parse(["--bonus"]).BonusRun);
        Assert.True(HostOptions.Parse(["--offer"]).SkinOffer);
        Assert.False(play.BonusRun || play.SkinOffer);
        // Covers the remaining actions. LastFrame is 50, from the final shot; the away step starts
        // at frame 10 and its 20 updates do not reach that far.
        Assert.Equal(50, HostOptions.Parse(["--input", "1 wait !LOADING...; 5 key escape; 10 away 20; 12 resize 800 600; 50 shot a.png"]).Input!.LastFrame);
    }

    [Theory]
    // A requested size keeps its shape, shrunk to the usable display less a title bar where it does not fit.
    [InlineData(1080, 1920, 1280, 1024, 540, 960)]
    [InlineData(800, 600, 1280, 1024, 800, 600)]
    [InlineData(2000, 1000, 1280, 1024, 1280, 640)]
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    public void A_requested_size_that_does_not_fit_the_display_shrinks_keeping_its_shape(int w, int h, int dw, int dh, int ew, int eh)
    {
        (int, int)? display = dw > 0 ? (dw, dh) : null;
        // In the first case the height decides: 1920 shrinks to 960, which fits 1024 less a title
        // bar, and the width is halved with it to 540. In the third the width decides: 1280 / 2000
        // = 0.64, so 1000 becomes 640. A size that fits is not enlarged, and without a known
        // display the request is kept as it is.
        Assert.Equal((ew, eh), DesktopGame.FitRequested((w, h), display));
    }

    /// <summary>
    /// The rows cover missing values, values out of range, options that exclude each other and
    /// faulty input steps. After "--screenshot", the flag "--frames" is not taken as the value,
    /// whereas "-3" after "--frames" is read as a value and refused for its range. Note that
    /// --level accepts 0, while --levels and --frames start at 1. In "5 tap 1 y" the argument
    /// number counts from the action: tap is 1, the 1 is 2 and y is 3.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames" }, "--frames needs a value.")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a whole number above 0, not '0'.")]
    [InlineData(new[] { "--frames", "-3" }, "--frames needs a whole number above 0, not '-3'.")]
    [InlineData(new[] { "--frames", "ten" }, "--frames needs a whole number above 0, not 'ten'.")]
    [InlineData(new[] { "--screenshot", "--frames", "3" }, "--screenshot needs a value.")]
    [InlineData(new[] { "--scene" }, "--scene needs a value.")]
    [InlineData(new[] { "--headless", "--screenshot", "x.png" }, "--screenshot needs a window; leave out --headless.")]
    [InlineData(new[] { "--autoplay", "--levels", "0" }, "--levels needs a whole number above 0, not '0'.")]
    [InlineData(new[] { "--levels", "3" }, "--levels counts the levels the auto-player finishes; add --autoplay.")]
    [InlineData(new[] { "--headless", "--screenshots", "shots" }, "--screenshots needs a window; leave out --headless.")]
    [InlineData(new[] { "--size", "800" }, "--size needs WIDTHxHEIGHT in pixels, each 64 to 8192, not '800'.")]
    [InlineData(new[] { "--size", "800x0" }, "--size needs WIDTHxHEIGHT in pixels, each 64 to 8192, not '800x0'.")]
    [InlineData(new[] { "--size", "x600" }, "--size needs WIDTHxHEIGHT in pixels, each 64 to 8192, not 'x600'.")]
    [InlineData(new[] { "--size", "99999x600" }, "--size needs WIDTHxHEIGHT in pixels, each 64 to 8192, not '99999x600'.")]
    [InlineData(new[] { "-x" }, "Unknown option '-x'. Try --help.")]
    [InlineData(new[] { "--input", "tap 1 2" }, "--input step 'tap 1 2' must start with a frame number from 1, then an action.")]
    [InlineData(new[] { "--input", "0 tap 1 2" }, "--input step '0 tap 1 2' must start with a frame number from 1, then an action.")]
    [InlineData(new[] { "--input", "5 tap 1" }, "--input step '5 tap 1' needs 2 arguments.")]
    [InlineData(new[] { "--input", "5 tap 1 y" }, "--input step '5 tap 1 y': argument 3 must be a number.")]
    [InlineData(new[] { "--input", "5 drag 0 0 1 1 0" }, "--input step '5 drag 0 0 1 1 0': a drag lasts 1 frame or more.")]
    [InlineData(new[] { "--input", "5 jump" }, "--input step '5 jump': unknown action 'jump' (tap, drag, wheel, press, key, wait, away, resize, shot).")]
    [InlineData(new[] { "--input", "5 key space" }, "--input step '5 key space': unknown key 'space' (escape, enter, tab, backspace, f1).")]
    [InlineData(new[] { "--input", "5 away 0" }, "--input step '5 away 0': away lasts 1 update or more.")]
    [InlineData(new[] { "--input", "5 resize 10 600" }, "--input step '5 resize 10 600': each side is 64 to 8192 pixels.")]
    [InlineData(new[] { "--replay", "a.sfrec", "--bonus" }, "--replay takes --bonus from the recording; leave it out.")]
    [InlineData(new[] { "--headless", "--input", "5 tap 1 1" }, "--input drives the window; leave out --headless.")]
    [InlineData(new[] { "stray" }, "Unknown option 'stray'. Try --help.")]
    [InlineData(new[] { "--headless", "--gpu-sync" }, "--gpu-sync times the window's drawing; leave out --headless.")]
    [InlineData(new[] { "--headless", "--empty-window" }, "--empty-window opens a window; leave out --headless.")]
    [InlineData(new[] { "--record" }, "--record needs a value.")]
    [InlineData(new[] { "--replay", "a.sfrec", "--record", "b.sfrec" }, "--replay plays a recording back; leave out --record.")]
    [InlineData(new[] { "--replay", "a.sfrec", "--autoplay" }, "--replay takes --autoplay from the recording; leave it out.")]
    [InlineData(new[] { "--replay", "a.sfrec", "--frames", "5" }, "--replay takes --frames from the recording; leave it out.")]
    [InlineData(new[] { "--replay", "a.sfrec", "--input", "5 tap 1 1" }, "--replay takes --input from the recording; leave it out.")]
    [InlineData(new[] { "--level", "-1" }, "--level needs a whole number from 0, not '-1'.")]
    [InlineData(new[] { "--level", "last" }, "--level needs a whole number from 0, not 'last'.")]
    [InlineData(new[] { "--replay", "a.sfrec", "--level", "2" }, "--replay takes --level from the recording; leave it out.")]
    public void Bad_arguments_say_what_is_wrong(string[] args, string message)
    {
        // Throws accepts exactly FormatException; a derived or different type, such as an overflow
        // from a huge number, fails the test.
        var e = Assert.Throws<FormatException>(() => HostOptions.Parse(args));
        // The full text is compared, including the user's own input in quotes, so a change of
        // wording in the parser has to be made in the rows above as well.
        Assert.Equal(message, e.Message);
    }
}
