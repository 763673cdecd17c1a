using System.Numerics;

namespace Splashfield.Platform.Physics;

/// <summary>What a collision callback learns about the contact: the other side and the contact points.</summary>
public sealed class Collision
{
    private ContactPoint[] _contacts = new ContactPoint[4];

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; } = null!;
    /// <summary>The node of the other collider.</summary>
    public Node Node => Collider.Node;
    public Transform Transform => Collider.Transform;
    /// <summary>The body the other collider belongs to, or null for a static collider.</summary>
    public RigidBody? RigidBody => Collider.AttachedRigidBody;
    /// <summary>The collider of the receiving side.</summary>
    public Collider ThisCollider { get; private set; } = null!;
    /// <summary>Velocity of the other side relative to this side when the contact was seen.</summary>
    public Vector3 RelativeVelocity { get; private set; }
    /// <summary>Number of contact points (zero on exit).</summary>
    public int ContactCount { get; private set; }

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)ContactCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _contacts[index];
    }

    /// <summary>Copies the contact points into <paramref name="results"/> and returns how many there are.</summary>
    public int GetContacts(List<ContactPoint> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        for (var i = 0; i < ContactCount; i++) results.Add(_contacts[i]);
        return ContactCount;
    }

    public IReadOnlyList<ContactPoint> Contacts => new ArraySegment<ContactPoint>(_contacts, 0, ContactCount);

    internal void Set(Collider self, Collider other, Vector3 relativeVelocity, ReadOnlySpan<ContactPoint> contacts)
    {
        ThisCollider = self;
        Collider = other;
        RelativeVelocity = relativeVelocity;
        if (_contacts.Length < contacts.Length) _contacts = new ContactPoint[contacts.Length];
        contacts.CopyTo(_contacts);
        ContactCount = contacts.Length;
    }
}
