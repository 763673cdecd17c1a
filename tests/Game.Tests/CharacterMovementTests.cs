using System.Numerics;
using Splashfield.Game.Field;
using Splashfield.Platform;
using Splashfield.Platform.Haptics;
using Splashfield.Platform.Physics;

namespace Splashfield.Game.Tests;

/// <summary>How the character moves under the finger, for a skin that rolls (Bubble) and one that does not (Cart), in the real scene.</summary>
[Collection("Engine")]
public sealed class CharacterMovementTests : IDisposable
{
    private const int Bubble = 0, Cart = 1;
    private readonly GameTestHost _f = new(buildGame: true);
    public void Dispose() => _f.Dispose();

    private RigidBody Dress(int skin)
    {
        _f.Host.Step(30);
        _f.Game.Skins.ChangeSkin(skin);
        _f.Host.Step(2);
        Assert.Equal(skin, _f.Game.Character.CurrentSkin!.SkinIndex);
        return _f.Game.Character.Body!;
    }

    /// <summary>Finger down, then 30 px up the screen: the first drag step.</summary>
    private void Drag30()
    {
        _f.Host.TouchDown(new Vector2(270, 300));
        _f.Host.Step();
        _f.Host.TouchMove(new Vector2(270, 330));
        _f.Host.Step();
    }

    [Theory]
    // A 30 px drag: a rolling skin takes the offset as its speed (the ground's grip on its spin takes a
    // little off in the same step); one that does not roll goes a fifth slower and tilts by half its speed.
    [InlineData(Bubble, 26f, 30.01f, 0f)]
    [InlineData(Cart, 23.99f, 24.01f, 12f)]
    public void A_drag_gives_the_skins_speed_and_tilt(int skin, float minSpeed, float maxSpeed, float tilt)
    {
        var body = Dress(skin);
        Drag30();
        var speed = body.Velocity.Length();
        Assert.InRange(speed, minSpeed, maxSpeed);
        Assert.True(body.Velocity.Z > 0.99f * speed, $"moving {body.Velocity}");
        var controller = _f.Game.Character.DragChaseController!;
        Assert.Equal(tilt, controller.angularValue, 3);
        if (tilt > 0f) Assert.Equal(tilt, MathUtil.ToEuler(body.Rotation).X, 1);
    }

    [Theory]
    // Without a finger a rolling skin coasts (the ground's grip takes some speed while it still slides);
    // one that does not roll brakes by 5 each step.
    [InlineData(Bubble, 0.01f, 2.5f)]
    [InlineData(Cart, 4.99f, 5.01f)]
    public void Lifting_the_finger_coasts_or_brakes_by_skin(int skin, float minLoss, float maxLoss)
    {
        var body = Dress(skin);
        Drag30();
        _f.Host.TouchUp(new Vector2(270, 330));
        // The frame the finger lifts still counts its last position.
        _f.Host.Step();
        var speeds = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            _f.Host.Step();
            speeds.Add(body.Velocity.Length());
        }
        Assert.All(speeds.Zip(speeds.Skip(1)), p => Assert.InRange(p.First - p.Second, minLoss, maxLoss));
    }

    [Fact]
    public void A_released_rolling_skin_comes_to_rest_and_stays_there()
    {
        var body = Dress(Bubble);
        Drag30();
        // The finger rests a moment, as a player's does before lifting.
        _f.Host.Step(15);
        _f.Host.TouchUp(new Vector2(270, 330));
        _f.Host.StepSeconds(1f);
        Assert.True(body.Velocity.Length() <= 0.01f && body.AngularVelocity.Length() <= 0.01f,
            $"still moving {body.Velocity.Length()} (spin {body.AngularVelocity.Length()}) a second after the finger lifted");
        var rest = body.Position;
        _f.Host.StepSeconds(10f);
        Assert.True(Vector3.Distance(rest, body.Position) < 0.01f, $"crept from {rest} to {body.Position}");
    }

    [Theory]
    [InlineData(Bubble)]
    [InlineData(Cart)]
    public void An_outer_wall_sends_the_character_home_with_a_puff_at_both_ends_and_a_pulse(int skin)
    {
        var body = Dress(skin);
        Drag30();
        _f.Host.TouchUp(new Vector2(270, 330));
        _f.Host.Step(40);
        var character = _f.Game.Character;
        var puff = character.ReturnPuff!;
        var pulses = Haptics.Recorder!.TotalCount;
        body.MovePosition(new Vector3(PlayField.HalfWidth - 1.5f, 0.6f, -3f));
        _f.Host.Step();
        // A drag to the right, into the side wall.
        _f.Host.TouchDown(new Vector2(270, 300));
        _f.Host.Step();
        for (var i = 1; i <= 30 && character.SentBackCount == 0; i++)
        {
            _f.Host.TouchMove(new Vector2(270 + 20 * i, 300));
            _f.Host.Step();
        }
        _f.Host.TouchUp(new Vector2(270, 300));
        Assert.Equal(1, character.SentBackCount);
        _f.Host.Step(2);
        Assert.True(Vector3.Distance(character.StartPos, body.Position) < 1.5f, $"at {body.Position}");
        Assert.Contains(puff.Particles.ToArray(), p => p.Position.X > PlayField.HalfWidth - 2f); // where it left
        Assert.True(Haptics.Recorder.TotalCount > pulses);
        // The body is home at once; what the player sees hops there from the wall, nearer every frame.
        var look = character.SkinContainer!;
        var distances = new List<float>();
        while (character.ReturningToStart && distances.Count < 100)
        {
            distances.Add(Vector3.Distance(look.Position with { Y = 0f }, body.Position with { Y = 0f }));
            _f.Host.Step();
        }
        Assert.InRange(distances.Count, 10, 30);
        Assert.True(distances[0] > 2f, $"the look starts {distances[0]} from home, not at the wall");
        Assert.All(distances.Zip(distances.Skip(1)), d => Assert.True(d.Second <= d.First + 1e-3f, $"the look went {d.First} → {d.Second} from home"));
        // It lands where the body is by then (a rolling skin may have rolled on a little), with a puff there.
        var landed = body.Position;
        _f.Host.Step();
        Assert.True(Vector3.Distance(look.Position with { Y = 0f }, body.Position with { Y = 0f }) < 0.5f, $"the look ended at {look.Position}, the body at {body.Position}");
        Assert.Contains(puff.Particles.ToArray(), p => Vector3.Distance(p.Position, landed) < 1f);
        Assert.False(character.Node.GetComponent<Collider>()!.IsTrigger);
    }
}
