using System.Numerics;
using Splashfield.Game.Collectibles;
using Splashfield.Game.Player;
using Splashfield.Game.State;
using Splashfield.Platform;
using Splashfield.Platform.Input;

namespace Splashfield.Game.Scene;

/// <summary>
/// Plays the game by itself through the same touch input a player uses: it drags the character to the
/// nearest free ball until the character is full (or no ball is left), then to the paint line.
/// </summary>
public sealed class AutoPlayer : Behaviour
{
    /// <summary>Hosts switch this on (the desktop's --autoplay) before the game scene loads.</summary>
    public static bool Requested { get; set; }

    public const int FingerId = 7;

    /// <summary>Drag speed, in pixels of finger offset (the controller turns pixels into units per second).</summary>
    public float Speed = 9f;

    private bool _down;
    private int _idleFrames;

    protected override void Update()
    {
        var lm = LevelManager.Instance;
        var character = GameScene.Last?.Character;
        var controller = character?.DragChaseController;
        var gm = GameManager.Instance;
        if (lm is null || character is null || controller is null || gm is null) return;
        if (gm.GameState == GameState.UI || lm.State != LevelManagerState.None || lm.Level?.Activated != true)
        {
            Lift();
            return;
        }

        // A touch that began over the interface (the loading screen, a button) never drags: lift and touch again.
        if (_down && Touch.Fingers.Any(f => f.Index == FingerId && f.StartedOverGui))
        {
            Touch.SetPointer(FingerId, false, Touch.PointerPosition);
            _down = false;
            return;
        }

        var target = ChooseTarget(character, lm);
        var here = character.Transform.Position;
        var to = new Vector2(target.X - here.X, target.Z - here.Z);
        if (to.LengthSquared() < 0.01f) to = new Vector2(0, 1);
        var direction = Vector2.Normalize(to);
        var anchor = controller.centerTaken && _down ? controller.centerPos : FreeSpot();
        var finger = anchor + direction * Speed;
        Touch.SetPointer(FingerId, true, finger);
        _down = true;
        _idleFrames = 0;
    }

    /// <summary>A place to put the finger down that no interface element covers (a touch that starts on one never drags).</summary>
    private static Vector2 FreeSpot()
    {
        float w = Screen.Width, h = Screen.Height;
        Vector2[] candidates = [new(w * 0.5f, h * 0.45f), new(w * 0.2f, h * 0.55f), new(w * 0.8f, h * 0.55f), new(w * 0.5f, h * 0.6f), new(w * 0.15f, h * 0.35f), new(w * 0.85f, h * 0.35f)];
        foreach (var p in candidates)
            if (!(Touch.IsOverGui?.Invoke(p) ?? false) && !(Touch.IsOverOverlay?.Invoke(p) ?? false)) return p;
        return candidates[0];
    }

    private static Vector3 ChooseTarget(Player.Character character, LevelManager lm)
    {
        var here = character.Transform.Position;
        var full = character.Carried.Count >= character.Capacity || !character.CanCollect;
        Collectible? nearest = null;
        var best = float.MaxValue;
        if (!full)
        {
            foreach (var c in lm.Level!.All())
            {
                if (c.IsReturned || c.Grabbed || c.Node.Layer != GameLayers.Collectible || !c.Node.ActiveSelf) continue;
                var p = c.Transform.Position;
                var d = Vector3.DistanceSquared(p, here);
                if (d < best) { best = d; nearest = c; }
            }
        }
        if (nearest is not null) return nearest.Transform.Position;
        // Deliver through the middle, where every level leaves a way to the paint line.
        return new Vector3(0f, here.Y, lm.ZPos + 1.5f);
    }

    private void Lift()
    {
        if (!_down) return;
        if (++_idleFrames < 2) return;
        Touch.SetPointer(FingerId, false, Touch.PointerPosition);
        _down = false;
    }
}
