/*
 * Takes a desktop run from its arguments to its exit code. The options are parsed, a replay or a
 * repeatable seed is set up, the game's static settings are filled in, the data folder is chosen
 * and created, and control then passes to the headless runner or to the window. That order carries
 * the run: the settings and the data path are shared static state that must be in place before a
 * game starts, and the start level is saved only once the folder exists. Failures expected along
 * the way become a message and an exit code, while others leave Main as exceptions.
 */
using Splashfield.Desktop.Replay;
using Splashfield.Platform;
using Splashfield.Platform.Replay;

namespace Splashfield.Desktop;

public static class Program
{
    public const int ExitOk = 0;
    /// <summary>
    /// Covers more than arguments that fail to parse: an unknown scene, a start level beyond the
    /// pack and a level pack that cannot be read end with it too.
    /// </summary>
    public const int ExitUsage = 1;
    public const int ExitNoDisplay = 2;
    /// <summary>
    /// Stands for a recording that cannot be loaded, an unusable data folder, and errors thrown or
    /// kept by the game while its window runs.
    /// </summary>
    public const int ExitFailure = 3;
    /// <summary>A replay left its recording.</summary>
    public const int ExitDiverged = 4;

    public const string NoDisplayMessage =
        "No display found: run under xvfb-run (xvfb-run -a dotnet run --project src/Platform.Desktop) or pass --headless.";

    public static int Main(string[] args)
    {
        // Passed by reference so the finally block sees the folder as soon as Run has assigned it,
        // and disposes it on an early return or an exception alike. It stays null without a
        // replay.
        ReplayFolder? replayFolder = null;
        try { return Run(args, ref replayFolder); }
        finally { replayFolder?.Dispose(); }
    }

    private static int Run(string[] args, ref ReplayFolder? replayFolder)
    {
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            return ExitUsage;
        }
        if (options.Help)
        {
            Console.Out.WriteLine(HostOptions.Usage);
            return ExitOk;
        }
        // Leaves before any recording, seed or data folder is touched, so the empty window needs
        // none of them.
        if (options.EmptyWindow) return RunEmptyWindow(options);
        if (!options.Headless) YoungGenerationBudget.Apply();
        Recording? recording = null;
        if (options.ReplayPath is { } replayPath)
        {
            try
            {
                recording = HostRecording.Load(replayPath);
                var h = recording.Header;
                // A flag counts as set only when its header value is exactly "1". A recorded level
                // count of "3" is passed on as 3, while a missing, unreadable, zero or negative
                // one is passed as null.
                options = options.WithRecorded(h.Get(HostRecording.SceneKey), h.Get(HostRecording.AutoplayKey) == "1",
                    int.TryParse(h.Get(HostRecording.LevelsKey), out var recordedLevels) && recordedLevels > 0 ? recordedLevels : null,
                    h.Get(HostRecording.ConsoleKey) == "1");
                replayFolder = ReplayFolder.Prepare(recording, options.DataDir);
            }
            catch (Exception e) when (e is RecordingException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine(e.Message);
                return ExitFailure;
            }
            Console.Out.WriteLine($"Replaying {replayPath} ({recording.Frames.Count} frames) in the data folder {replayFolder.Path}.");
            if (recording.Header.Get(RecordingFormat.MarkFrameKey) is { } mark)
                Console.Out.WriteLine($"The stretch the recording was kept for begins at frame {mark}.");
            // A headless run that neither replays nor records takes neither this branch nor the
            // next, so no repeatable start is asked for.
            HostRecording.BeginFrom(recording);
        }
        else if (options.RecordPath is not null || !options.Headless)
        {
            // Recorded runs (and every window run, which keeps its recording in memory) repeat from their seed.
            HostRecording.BeginRepeatable();
        }
        // What the first level start shows, for a quick look; a replay takes it from its recording.
        Splashfield.Game.State.GameSetting.StartWithBonusRun = recording is not null ? recording.Header.Get(HostRecording.BonusKey) == "1" : options.BonusRun;
        Splashfield.Game.State.GameSetting.OfferSkinAtFirstStart = recording is not null ? recording.Header.Get(HostRecording.OfferKey) == "1" : options.SkinOffer;
        // Read only now because WithRecorded may have replaced the options above.
        HostOptions.Autoplay = options.AutoplayRequested;
        Splashfield.Game.Autoplay.AutoplaySettings.Enabled = options.AutoplayRequested;
        Splashfield.Game.Autoplay.AutoplaySettings.QuitAfterLevels = options.Levels ?? 0;
        if (options.ScreenshotDir is not null) options.ScreenshotMoments = new Splashfield.Game.Autoplay.ScreenshotMoments().Poll;
        // Set only when no scene is named or the game scene is. While there is no GameManager
        // instance the comparison is with null, so the answer is false.
        if (options.Scene is null or Splashfield.Game.Scene.GameScene.Name)
            options.PlayStarted = static () => Splashfield.Game.State.GameManager.Instance?.GameState == Splashfield.Game.State.GameState.Game;
        try
        {
            // The replay's folder wins over --data-dir, and with neither the path is left as it
            // is. This has to come before TryCreateDataFolder, which works on the path chosen
            // here.
            if (replayFolder is not null) Application.SetDataPath(replayFolder.Path);
            else if (options.DataDir is not null) Application.SetDataPath(options.DataDir);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Console.Error.WriteLine($"The data folder '{options.DataDir}' is not a usable path: {e.Message}");
            return ExitFailure;
        }
        // Everything the game keeps lives there: without it nothing could be saved.
        if (!Application.TryCreateDataFolder(out var problem))
        {
            Console.Error.WriteLine(problem + " Choose another with --data-dir or " + Application.DataDirVariable + ".");
            return ExitFailure;
        }
        HostBoot.InstallLogSink();
        // StartOnLevel returns null on success, so this block is entered only with a reason to
        // print. It saves a preference, hence its place after the folder's creation.
        if (options.StartLevel is { } startLevel && StartOnLevel(startLevel) is { } levelProblem)
        {
            Console.Error.WriteLine(levelProblem);
            return ExitUsage;
        }

        try
        {
            // Tested before the display, so a headless run works without one. Its exit code is
            // whatever the runner returns.
            if (options.Headless) return recording is not null ? HeadlessRunner.Replay(options, recording) : HeadlessRunner.Run(options);
            if (!HasDisplay())
            {
                Console.Error.WriteLine(NoDisplayMessage);
                return ExitNoDisplay;
            }
            return RunWindow(options, recording);
        }
        catch (UnknownSceneException e)
        {
            Console.Error.WriteLine(e.Message);
            return ExitUsage;
        }
    }

    /// <summary>Moves the saved progress to the pack's level <paramref name="order"/>; the reason when it cannot.</summary>
    private static string? StartOnLevel(int order)
    {
        int count;
        try
        {
            count = Splashfield.Game.Levels.LevelPack.Load().Length;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return $"--level: the level pack could not be read: {e.Message}";
        }
        // Levels count from 0: with a pack of 30, order 29 is accepted and 30 is refused.
        if (order >= count) return $"--level {order}: the pack has {count} levels, 0 to {count - 1}.";
        PreferenceStore.SetInt(Splashfield.Game.State.DataManager.CurrentLevelIndexKey, order);
        PreferenceStore.Save();
        return null;
    }

    private static int RunEmptyWindow(HostOptions options)
    {
        // The variables only show that a display is named. One that is named but cannot be opened
        // surfaces as an exception, which the filter below turns into the same message and code.
        if (!HasDisplay())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return ExitNoDisplay;
        }
        try
        {
            using var window = new EmptyWindow(options);
            window.Run();
            return ExitOk;
        }
        catch (Exception e) when (IsDisplayFailure(e))
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return ExitNoDisplay;
        }
    }

    private static int RunWindow(HostOptions options, Recording? recording)
    {
        // Construction has its own try because no game exists to dispose if it fails. Exceptions
        // that are not display failures pass on to the caller.
        DesktopGame game;
        try
        {
            game = new DesktopGame(options, recording);
        }
        catch (Exception e) when (IsDisplayFailure(e))
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return ExitNoDisplay;
        }
        using (game)
        {
            try
            {
                // IsDisplayFailure also matches words in the message, such as "window", so it is
                // consulted only until the game has started. After that, an error with such a word
                // is reported as a stopped game.
                game.Run();
            }
            catch (Exception e) when (!game.Started && IsDisplayFailure(e))
            {
                Console.Error.WriteLine(NoDisplayMessage);
                return ExitNoDisplay;
            }
            catch (UnknownSceneException)
            {
                // Rethrown ahead of the general catch so that Run can answer with ExitUsage
                // instead of ExitFailure.
                throw;
            }
            catch (NoUsableFontException e)
            {
                Console.Error.WriteLine(e.Message);
                return ExitFailure;
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"The game stopped: {e.GetType().Name}: {e.Message}");
                Console.Error.WriteLine(e.StackTrace);
                return ExitFailure;
            }
            // The game may also end normally and leave its error in a property. The first one set
            // decides the code: start error, then screenshot error, then replay outcome.
            if (game.StartError is { } startError)
            {
                Console.Error.WriteLine(startError);
                return ExitFailure;
            }
            if (game.ScreenshotError is { } error)
            {
                Console.Error.WriteLine(error);
                return ExitFailure;
            }
            if (game.ReplayOutcome is { } outcome)
            {
                Console.Out.WriteLine(outcome.Message);
                // An interrupted replay returns its own code even if it had also left its
                // recording, so this check precedes InStep.
                if (ReplayFolder.Interrupted) return ReplayFolder.InterruptExitCode;
                if (!outcome.InStep) return ExitDiverged;
            }
        }
        return ExitOk;
    }

    /// <summary>
    /// Either variable is enough, and an empty value counts as unset.
    /// </summary>
    private static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    // SDL reports a missing or unusable display as one of these while the window is made.
    private static bool IsDisplayFailure(Exception e) =>
        e is Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException or DllNotFoundException or TypeInitializationException
        || e.Message.Contains("SDL", StringComparison.OrdinalIgnoreCase)
        || e.Message.Contains("display", StringComparison.OrdinalIgnoreCase)
        || e.Message.Contains("window", StringComparison.OrdinalIgnoreCase)
        || (e.InnerException is { } inner && IsDisplayFailure(inner));
}
