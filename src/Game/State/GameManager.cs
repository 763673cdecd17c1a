using Splashfield.Platform;
using Splashfield.Platform.Physics;
using Splashfield.Platform.Services;
using Splashfield.Platform.Tweening;

namespace Splashfield.Game.State;

/// <summary>The game's global state and engine settings; loads the screens' scene beside the game scene.</summary>
public sealed class GameManager : Behaviour
{
    public const string UiSceneName = "UI";

    public static GameManager? Instance { get; private set; }

    /// <summary>Whether the "UI" scene is loaded at creation (the screens register it).</summary>
    public static bool LoadUiScene { get; set; } = true;

    public GameState GameState { get; set; } = GameState.Pause;

    protected override void Awake()
    {
        Instance = this;
        if (LoadUiScene && SceneManager.IsRegistered(UiSceneName)) SceneManager.LoadScene(UiSceneName, LoadSceneMode.Additive);
    }

    protected override void Start()
    {
        // Frame pacing (60 frames a second, no vertical sync) belongs to the window host here.
        Physics.ReuseCollisionCallbacks = true;
        // Resizing the tween engine drops running tweens, so only when it is not the right size already.
        if (Tweens.TweenCapacity != Tweens.DefaultTweenCapacity || Tweens.SequenceCapacity != Tweens.DefaultSequenceCapacity)
            Tweens.SetCapacity(Tweens.DefaultTweenCapacity, Tweens.DefaultSequenceCapacity);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    // Back from the background the remote settings may have changed on the server: ask for them
    // again. What is fetched becomes active when the settings are next activated (the next launch).
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) RefreshRemoteSettings();
    }

    private bool _refreshing;

    /// <summary>Asks the remote-settings service for the server's values; one request at a time.</summary>
    public void RefreshRemoteSettings()
    {
        if (_refreshing || Services.RemoteConfig is not { } remote) return;
        Task fetch;
        try
        {
            fetch = remote.FetchAsync(TimeSpan.Zero);
        }
        catch (Exception e)
        {
            Debug.LogWarning($"The remote settings could not be refreshed: {e.Message}");
            return;
        }
        _refreshing = true;
        fetch.ContinueOnMainThread(t =>
        {
            _refreshing = false;
            // Off line the last values stay in use; the next refresh tries again.
            if (t.IsFaulted) Debug.LogWarning($"The remote settings could not be refreshed: {t.Exception?.GetBaseException().Message}");
        });
    }

    internal static void ResetState()
    {
        Instance = null;
        LoadUiScene = true;
    }
}
