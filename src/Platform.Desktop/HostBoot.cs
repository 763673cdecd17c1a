using Splashfield.Platform;

namespace Splashfield.Desktop;

/// <summary>Start-up shared by the window and the headless run: log sink, data folder, entries, first scene.</summary>
internal static class HostBoot
{
    public const string MainScene = "Main";

    public static void InstallLogSink()
    {
        Debug.Sink = static (message, stack, type) =>
        {
            var line = type switch
            {
                LogType.Error => "error: " + message,
                LogType.Exception => "exception: " + message,
                LogType.Assert => "assert: " + message,
                LogType.Warning => "warning: " + message,
                _ => message,
            };
            var error = Console.Error;
            lock (error)
            {
                error.WriteLine(line);
                if (type == LogType.Exception && stack.Length > 0) error.WriteLine(stack.TrimEnd());
            }
        };
    }

    /// <summary>Runs the start-up phases and loads the requested scene, else Main, else the demo.</summary>
    public static void Boot(HostOptions options)
    {
        DemoScene.Register();
        BallsScene.Register();
        GuiDemoScene.Register();
        UiDemoScene.Register();
        Showcase.ShowcaseScene.Register();
        // Naming a game type keeps the game assembly in this executable's references, so its
        // start-up entries are discovered.
        Splashfield.Game.Scene.GameScene.Register();
        var entries = Startup.Discover();
        HeadlessHost.Boot(entries, seed: null, () => ChooseScene(options.Scene));
    }

    internal static string ChooseScene(string? requested)
    {
        if (requested is not null)
        {
            if (!SceneManager.IsRegistered(requested)) throw new UnknownSceneException(requested);
            return requested;
        }
        return SceneManager.IsRegistered(MainScene) ? MainScene : DemoScene.Name;
    }
}
