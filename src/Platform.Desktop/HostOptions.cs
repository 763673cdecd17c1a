using System.Globalization;

namespace Splashfield.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed class HostOptions
{
    public const string Usage = """
        Usage: Splashfield.Desktop [options]
          --headless           run without a window
          --frames N           stop after N frames (in the window with --autoplay: N frames of play,
                               counted once the loading screen is over)
          --screenshot FILE    save the last frame as a PNG (needs a window)
          --data-dir DIR       folder for saved data
          --size WxH           window (or headless screen) size in pixels, e.g. 800x600 (default 540x960)
          --scene NAME         first scene (default: Main when the game registers it, else Demo)
          --autoplay           let the game play by itself
          --levels N           with --autoplay: quit after N completed levels
          --level N            start on level N of the pack (its place in play order, 0 = the
                               tutorial); the saved progress moves there
          --bonus              begin with a bonus run (as after every fifth level), while a skin is
                               still locked by its quest
          --offer              offer a skin in the play field at the first level start (as at every
                               fourth)
          --console            open the developer console on its logs page at start; this machine
                               reports the developer device's advertising id unless sandbox.json
                               names one (the top-left corner cycles logs, commands, hidden)
          --input SCRIPT       scripted touches and screenshots: steps "FRAME ACTION ARGS" split by
                               ';' with window pixels from the top left: tap X Y, drag X1 Y1 X2 Y2
                               FRAMES, wheel X Y NOTCHES, press TEXT [@ NEAR], key NAME (escape,
                               enter, tab, backspace, f1), away UPDATES (out of focus), resize W H,
                               wait TEXT or wait !TEXT (hold until the text, or a question's title,
                               shows or goes; later frames count from there, and so does --frames),
                               shot FILE
                               (e.g. "1 wait !LOADING...; 60 tap 10 10; 80 press Call Getter @ Stop Tracking; 90 shot a.png")
          --screenshots DIR    save start.png (start screen), play.png (play under way),
                               complete.png (finished picture), interstitial.png and rewarded.png
                               (the sandbox network's ads) in DIR, once each (needs a window)
          --record FILE        write a recording of this run to FILE as it goes (seeds, the saved files
                               the game read at start with stand-ins for the install's ids, every
                               frame's time and input, a state check a second); no login or machine name
          --replay FILE        play a recording back, headless with --headless, else in the window, in a
                               fresh data folder (--data-dir names a new or empty one; a temporary one
                               is removed afterwards), and say whether it stayed in step; exit code 4
                               when it did not
          --gpu-sync           with --frames: wait for the GPU after each timed part of the frame,
                               so each part is charged with its own drawing (slower overall)
          --empty-window       open a bare window that only clears a render target of the window's
                               size and copies it to the window: the floor the game's frame times
                               and launch are measured against (with --frames, --size)
          --help               show this text
        """;

    /// <summary>The game plays by itself (set from --autoplay).</summary>
    public static bool Autoplay { get; internal set; }

    public bool Headless { get; private init; }
    public int? Frames { get; private init; }

    /// <summary>Waits for the GPU after each timed part of the frame, so each part is charged with its own drawing.</summary>
    public bool GpuSync { get; private init; }

    /// <summary>Opens the bare window the game's frame is measured against instead of the game.</summary>
    public bool EmptyWindow { get; private init; }
    public string? ScreenshotPath { get; private init; }
    public string? DataDir { get; private init; }
    public string? Scene { get; private init; }
    public bool AutoplayRequested { get; private init; }
    public int? Levels { get; private init; }
    /// <summary>The pack's level to start on (set from --level), or null to go on from the saved progress.</summary>
    public int? StartLevel { get; private init; }
    public string? ScreenshotDir { get; private init; }
    /// <summary>Window size asked for with --size, or null for the default.</summary>
    public (int Width, int Height)? Size { get; private init; }
    public bool Help { get; private init; }
    /// <summary>The developer console opens on its logs page at start (set from --console).</summary>
    public bool Console { get; private init; }
    /// <summary>The first level start begins a bonus run (set from --bonus).</summary>
    public bool BonusRun { get; private init; }
    /// <summary>The first level start offers a skin (set from --offer).</summary>
    public bool SkinOffer { get; private init; }
    /// <summary>A test's pace for the window's frames (from <see cref="FramePace.Variable"/>), or null for its own.</summary>
    public FramePace? Pace { get; set; }
    /// <summary>Scripted input for the window (set from --input).</summary>
    public InputScript? Input { get; private init; }
    /// <summary>Where this run's recording goes (set from --record).</summary>
    public string? RecordPath { get; private init; }
    /// <summary>The recording to play back (set from --replay).</summary>
    public string? ReplayPath { get; private init; }

    /// <summary>These options with what a recording fixes: the scene, the auto-player, the console.</summary>
    internal HostOptions WithRecorded(string? scene, bool autoplay, int? levels, bool console) => new()
    {
        Headless = Headless, Frames = null, ScreenshotPath = ScreenshotPath, DataDir = DataDir, Scene = scene,
        AutoplayRequested = autoplay, Help = Help, Levels = levels, ScreenshotDir = ScreenshotDir, Size = Size,
        Console = console, Input = null, RecordPath = null, ReplayPath = ReplayPath, GpuSync = GpuSync,
    };

    /// <summary>
    /// With --screenshots, asked after every frame: the name of a moment worth a picture, or null. The
    /// program fills it in from the game, so the window itself knows nothing of what is on screen.
    /// </summary>
    public Func<string?>? ScreenshotMoments { get; set; }

    /// <summary>
    /// Asked after every frame: whether play has begun (the loading screen and the first questions are
    /// behind). The program fills it in from the game when the game's scene runs; a counted autoplay
    /// run in the window then counts its frames from there, since the loading screen waits on real time.
    /// </summary>
    public Func<bool>? PlayStarted { get; set; }

    /// <summary>
    /// Asked while the window's first frames are drawn: whether an opaque screen covers the whole scene
    /// (the loading screen). The program fills it in from the game; the window then leaves the scene's first
    /// drawing until the covering screen is on show.
    /// </summary>
    public Func<bool>? SceneCovered { get; set; }

    /// <summary>Parses the arguments; a bad one raises <see cref="FormatException"/> with a message for the user.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        bool headless = false, autoplay = false, help = false, console = false, bonus = false, offer = false, gpuSync = false, emptyWindow = false;
        int? frames = null, levels = null, startLevel = null;
        string? screenshot = null, dataDir = null, scene = null, screenshots = null, record = null, replay = null;
        (int, int)? size = null;
        InputScript? input = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--headless": headless = true; break;
                case "--autoplay": autoplay = true; break;
                case "--console": console = true; break;
                case "--bonus": bonus = true; break;
                case "--offer": offer = true; break;
                case "--gpu-sync": gpuSync = true; break;
                case "--empty-window": emptyWindow = true; break;
                case "--help" or "-h": help = true; break;
                case "--frames":
                    var text = Value(args, ref i, arg);
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                        throw new FormatException($"--frames needs a whole number above 0, not '{text}'.");
                    frames = n;
                    break;
                case "--levels":
                    var count = Value(args, ref i, arg);
                    if (!int.TryParse(count, NumberStyles.None, CultureInfo.InvariantCulture, out var l) || l <= 0)
                        throw new FormatException($"--levels needs a whole number above 0, not '{count}'.");
                    levels = l;
                    break;
                case "--level":
                    var place = Value(args, ref i, arg);
                    if (!int.TryParse(place, NumberStyles.None, CultureInfo.InvariantCulture, out var p))
                        throw new FormatException($"--level needs a whole number from 0, not '{place}'.");
                    startLevel = p;
                    break;
                case "--screenshot": screenshot = Value(args, ref i, arg); break;
                case "--screenshots": screenshots = Value(args, ref i, arg); break;
                case "--data-dir": dataDir = Value(args, ref i, arg); break;
                case "--scene": scene = Value(args, ref i, arg); break;
                case "--size": size = ParseSize(Value(args, ref i, arg)); break;
                case "--input": input = InputScript.Parse(Value(args, ref i, arg)); break;
                case "--record": record = Value(args, ref i, arg); break;
                case "--replay": replay = Value(args, ref i, arg); break;
                default: throw new FormatException($"Unknown option '{arg}'. Try --help.");
            }
        }
        if (headless && screenshot is not null) throw new FormatException("--screenshot needs a window; leave out --headless.");
        if (headless && input is not null) throw new FormatException("--input drives the window; leave out --headless.");
        if (headless && screenshots is not null) throw new FormatException("--screenshots needs a window; leave out --headless.");
        if (headless && gpuSync) throw new FormatException("--gpu-sync times the window's drawing; leave out --headless.");
        if (headless && emptyWindow) throw new FormatException("--empty-window opens a window; leave out --headless.");
        if (levels is not null && !autoplay) throw new FormatException("--levels counts the levels the auto-player finishes; add --autoplay.");
        if (replay is not null)
        {
            if (record is not null) throw new FormatException("--replay plays a recording back; leave out --record.");
            // What shaped the recorded run comes from the recording itself.
            foreach (var (given, name) in new[] { (autoplay, "--autoplay"), (levels is not null, "--levels"), (scene is not null, "--scene"),
                         (console, "--console"), (input is not null, "--input"), (frames is not null, "--frames"), (size is not null, "--size"),
                         (startLevel is not null, "--level"), (bonus, "--bonus"), (offer, "--offer") })
                if (given) throw new FormatException($"--replay takes {name} from the recording; leave it out.");
        }
        return new HostOptions
        {
            Headless = headless, Frames = frames, ScreenshotPath = screenshot, DataDir = dataDir,
            Scene = scene, AutoplayRequested = autoplay, Help = help, Levels = levels, StartLevel = startLevel, ScreenshotDir = screenshots, Size = size,
            Console = console, Input = input, RecordPath = record, ReplayPath = replay, BonusRun = bonus, SkinOffer = offer,
            GpuSync = gpuSync, EmptyWindow = emptyWindow,
        };
    }

    /// <summary>
    /// Both limits are allowed values, and they apply to width and height separately.
    /// </summary>
    public const int MinSize = 64, MaxSize = 8192;

    private static (int, int) ParseSize(string text)
    {
        // For "800x600" x is 3, which gives "800" and "600". The x > 0 test turns away text
        // without an x (-1) and text without a width ("x600"); "800x" and "800x600x2" fail when
        // the height is parsed.
        var x = text.IndexOf('x', StringComparison.OrdinalIgnoreCase);
        if (x > 0
            && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= MinSize and <= MaxSize && h is >= MinSize and <= MaxSize)
            return (w, h);
        throw new FormatException($"--size needs WIDTHxHEIGHT in pixels, each {MinSize} to {MaxSize}, not '{text}'.");
    }

    private static string Value(IReadOnlyList<string> args, ref int i, string flag)
    {
        // A following "--" word counts as a missing value, so "--scene --headless" is reported
        // instead of taking "--headless" as the scene. A single dash passes: "--frames -5" gets
        // the clearer message of the number check.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new FormatException($"{flag} needs a value.");
        // Advances the caller's index onto the value, which the loop in Parse then steps past.
        return args[++i];
    }
}
