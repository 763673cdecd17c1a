using System.Numerics;

namespace Splashfield.Game.Collectibles;

/// <summary>The pool of every collectible the game will ever have: all are made at creation and only reused.</summary>
public sealed class CollectiblePool : Pool<Collectible>
{
    public const int Size = 1000;
    public static readonly Vector3 ParkingPosition = new(2000, 2000, 2000);

    public static CollectiblePool? Instance { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        SetInitialPosition(ParkingPosition);
        if (itemTemplate is not null) Warm(Size);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Fills the pool once the template is known (when the scene sets it after creation).</summary>
    public void WarmUp(int count = Size) => Warm(count);

    internal static void ResetState() => Instance = null;
}
