/*
 * Checks that a box which slides and yaws on the ground slab reports a single collision enter and
 * nothing after it. The fixtures supply the engine and the slab, ContactRecorder logs the
 * callbacks, and Turner sets a new yaw in FixedUpdate, either through the body or straight through
 * the transform.
 */
using Splashfield.Platform.Physics;
using static Splashfield.Platform.Tests.Physics.PhysicsFixtures;

namespace Splashfield.Platform.Tests.Physics;

[Collection("Engine")]
public sealed class ContactPersistenceTests
{
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_body_sliding_and_turning_on_the_ground_keeps_one_contact(bool throughBody, bool turn)
    {
        var host = Host();
        Ground();
        var node = new Node("Box");
        node.Transform.Position = new Vector3(0, 0.5f, 0);
        node.AddComponent<BoxCollider>();
        var body = node.AddComponent<RigidBody>();
        // With height, pitch and roll frozen the box cannot bounce or tip, so a lost contact would
        // come from the turning or sliding itself.
        body.Constraints = RigidBodyConstraints.FreezePositionY | RigidBodyConstraints.FreezeRotationX | RigidBodyConstraints.FreezeRotationZ;
        var log = node.AddComponent<ContactRecorder>();
        var turner = node.AddComponent<Turner>();
        turner.Body = body;
        turner.ThroughBody = throughBody;
        turner.Enabled = turn;
        body.Velocity = new Vector3(1, 0, 0);
        Run(host, 1f);
        // Cutting the last word turns "enter Ground 4" into "enter Ground", so the number of
        // contact points may differ. An exit or a second enter would add an entry and fail the
        // test.
        Assert.Equal(new[] { "enter Ground" }, log.Log.Select(l => l[..l.LastIndexOf(' ')]));
    }

    private sealed class Turner : Behaviour
    {
        public RigidBody Body = null!;
        public bool ThroughBody;
        private float _yaw;
        protected internal override void FixedUpdate()
        {
            _yaw += 3f;
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _yaw * MathF.PI / 180f);
            if (ThroughBody) Body.MoveRotation(q);
            else Transform.Rotation = q;
        }
    }
}
