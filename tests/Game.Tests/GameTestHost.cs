using com.brenlo.sdk;
using Managers;
using Splashfield.Game.Player;
using Splashfield.Game.Scene;
using Splashfield.Game.Screens;
using Splashfield.Game.Skins;
using Splashfield.Game.State;
using Splashfield.Platform;
using Splashfield.Platform.Rendering;

namespace Splashfield.Game.Tests;

/// <summary>A fresh headless engine in a temporary data folder, with the log captured and the game's static state cleared.</summary>
public sealed class GameTestHost : IDisposable
{
    private readonly Action<string, string, LogType> _onLog;

    /// <param name="beforeStart">Runs after the static state is reset and before the engine starts (settings the scene reads while it is built).</param>
    public GameTestHost(bool buildGame = false, Action? beforeStart = null)
    {
        DataPath = Path.Combine(Path.GetTempPath(), "splashfield-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        _onLog = (message, _, type) => { lock (Logs) Logs.Add((type, message)); };
        Application.LogMessageReceivedThreaded += _onLog;
        StaticState.ResetAll();
        // The play logic's calls to the screens are recorded until real screens install themselves.
        GameScreens.Current = new RecordingGameScreens();
        beforeStart?.Invoke();
        if (buildGame)
        {
            TextureLoaders.Register();
            GameScene.Register();
        }
        Host = new HeadlessHost(new HeadlessOptions { RunStartup = false, DataPath = DataPath, FrameSeconds = 0.02f, FirstScene = buildGame ? GameScene.Name : null });
    }

    public HeadlessHost Host { get; private set; }
    public string DataPath { get; }
    public List<(LogType Type, string Message)> Logs { get; } = [];

    public GameScene.Parts Game => GameScene.Last ?? throw new InvalidOperationException("no game scene was built");

    /// <summary>The player's first drag: a short downward stroke in the middle of the field, which starts play.</summary>
    public void FirstMove()
    {
        Host.TouchDown(new System.Numerics.Vector2(270, 300));
        Host.Step();
        Host.TouchMove(new System.Numerics.Vector2(270, 340));
        Host.Step(3);
        Host.TouchUp(new System.Numerics.Vector2(270, 340));
        Host.Step();
    }

    public RecordingGameScreens Screens => GameScreens.Current as RecordingGameScreens ?? throw new InvalidOperationException("screens are installed");

    /// <summary>A new engine on the same data folder: a new launch of the game.</summary>
    public void Relaunch() => _ = new HeadlessHost(new HeadlessOptions { RunStartup = false, DataPath = DataPath, FrameSeconds = 0.02f });

    /// <summary>A new launch of the whole game on the same data folder: what was stored is what the scene starts from.</summary>
    public void RelaunchGame()
    {
        PreferenceStore.Save();
        StaticState.ResetAll();
        Application.LogMessageReceivedThreaded -= _onLog;
        Application.LogMessageReceivedThreaded += _onLog;
        GameScreens.Current = new RecordingGameScreens();
        TextureLoaders.Register();
        GameScene.Register();
        Host = new HeadlessHost(new HeadlessOptions { RunStartup = false, DataPath = DataPath, FrameSeconds = 0.02f, FirstScene = GameScene.Name });
    }

    public void Dispose()
    {
        Application.LogMessageReceivedThreaded -= _onLog;
        // Scene builders outlive engines: a test that put the real screens in must not hand them to the next.
        SceneManager.Unregister(Splashfield.Game.UI.UiScene.Name);
        try { Directory.Delete(DataPath, recursive: true); } catch (IOException) { }
    }
}
