using System.Reflection;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Splashfield.Platform.Physics;

/// <summary>
/// Jitter gives every body an empty contact set and connection list, which take their storage at
/// the body's first touch. Pooled balls make their first touches all through play, a few each
/// round, so each new body gets that storage up front instead. Jitter offers no public way to size
/// these, so they are found by name once; if a later Jitter renames them this does nothing.
/// </summary>
internal static class JitterBodyStorage
{
    // Room for a ball in a pile: a handful of neighbours and the ground.
    private const int Reserved = 8;

    private static readonly FieldInfo? ContactsField = Find("InternalContacts", typeof(HashSet<Arbiter>));
    private static readonly FieldInfo? ConnectionsField = Find("InternalConnections", typeof(List<JBody>));

    public static void Reserve(JBody body)
    {
        if (ContactsField?.GetValue(body) is HashSet<Arbiter> contacts) contacts.EnsureCapacity(Reserved);
        if (ConnectionsField?.GetValue(body) is List<JBody> { Capacity: < Reserved } connections) connections.Capacity = Reserved;
    }

    private static FieldInfo? Find(string name, Type type)
    {
        var field = typeof(JBody).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return field is not null && field.FieldType == type ? field : null;
    }
}
