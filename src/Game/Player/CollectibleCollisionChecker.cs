using Splashfield.Game.Field;
using Splashfield.Platform;
using Splashfield.Platform.Physics;

namespace Splashfield.Game.Player;

/// <summary>The wall guard: the character that reaches an outer wall is sent back to its start (at its present size).</summary>
public sealed class CollectibleCollisionChecker : Behaviour
{
    /// <summary>Inner walls only block; they do not send the character back.</summary>
    public bool InsideWall;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (InsideWall || collision.Node.Layer != GameLayers.Character || collision.ContactCount < 1) return;
        var character = collision.Node.GetComponentInParent<Character>();
        if (character is null) return;
        var shape = character.Node.GetComponent<Collider>();
        if (shape is not null) shape.IsTrigger = true;
        character.SendBackToStart();
        if (shape is not null) shape.IsTrigger = false;
    }
}
