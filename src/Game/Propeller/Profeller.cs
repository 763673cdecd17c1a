using Splashfield.Game.Levels;
using Splashfield.Platform;
using Splashfield.Platform.Rendering;
using Splashfield.Platform.Tweening;

namespace Splashfield.Game.Propeller;

/// <summary>
/// The propeller at the paint line: two spinning blades, a wind particle whose draw order follows the
/// level, a window that lights up while the character is full, and arrows that point the way to the
/// paint line (at once the very first time, otherwise after three seconds of being full).
/// </summary>
public sealed class Profeller : Behaviour
{
    public const string FirstArrowKey = "FirstArrow";
    public const float ArrowDelay = 3f;

    public static Profeller? Instance { get; private set; }

    public Transform? Profeller1;
    public Transform? Profeller2;
    public ParticleEmitter? windParticle;
    public Node? Arrows;
    public MeshRenderer? WindowMeshRenderer;
    public Material? NormalMaterial;
    public Material? AnimatedMaterial;

    /// <summary>Whether the arrows are wanted; written directly by the character.</summary>
    public bool isArrowConrollerActive;

    /// <summary>The level in play, to keep the first-time arrows for the tutorial; set by the level loop.</summary>
    public Func<LevelData?>? CurrentLevel;

    private float _arrowTimer;

    public int WindDrawOrder
    {
        get => windParticle?.DrawOrder ?? 0;
        set { if (windParticle is not null) windParticle.DrawOrder = value; }
    }

    /// <summary>Stored: the arrows have not yet been shown outside the tutorial.</summary>
    public bool FirstArrow
    {
        get => PreferenceStore.GetInt(FirstArrowKey, 1) != 0;
        set => PreferenceStore.SetInt(FirstArrowKey, value || CurrentLevel?.Invoke()?.IsTutorial == true ? 1 : 0);
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        Spin(Profeller1);
        Spin(Profeller2);
        SetMaterialAnimated(false);
        StartCoroutine(ArrowRoutine());
    }

    private static void Spin(Transform? blade)
    {
        if (blade is null) return;
        blade.LocalRotateTo(new System.Numerics.Vector3(0f, 360f, 0f), 0.25f, RotateMode.LocalAxisAdd)
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).SetTarget(blade);
    }

    public void SetMaterialAnimated(bool activeStatus)
    {
        if (WindowMeshRenderer is not null) WindowMeshRenderer.Material = activeStatus ? AnimatedMaterial : NormalMaterial;
    }

    public void ArrowStatus(bool isActive) => isArrowConrollerActive = isActive;

    private System.Collections.IEnumerator ArrowRoutine()
    {
        while (true)
        {
            var shown = Arrows?.ActiveSelf == true;
            if (isArrowConrollerActive)
            {
                _arrowTimer += Time.DeltaTime;
                if ((_arrowTimer >= ArrowDelay || FirstArrow) && !shown)
                {
                    FirstArrow = false;
                    Arrows?.SetActive(true);
                }
            }
            else
            {
                if (shown) Arrows!.SetActive(false);
                _arrowTimer = 0f;
            }
            yield return null;
        }
    }

    internal static void ResetState() => Instance = null;
}
