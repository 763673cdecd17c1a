using Splashfield.Platform;
using Splashfield.Platform.Physics;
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

    internal static void ResetState()
    {
        Instance = null;
        LoadUiScene = true;
    }
}
