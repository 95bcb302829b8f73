using System.Reflection;
using Jitter2.Dynamics;

namespace QuotaRun.Engine;

/// <summary>
/// Gives a new Jitter body room in its own tables of contacts and connections as it is made. Jitter
/// makes them empty and grows them at a body's first contacts, so every body that first touches
/// something in play (a floor the field reaches, a ball fired) allocates there, for minutes of a
/// round. The tables are internal to Jitter (2.13); where a version has none by these names nothing
/// is done (a test checks that this one has them).
/// </summary>
internal static class BodyRoom
{
    private const int Contacts = 8;
    private const int Connections = 4;

    private static readonly FieldInfo? s_contacts = typeof(RigidBody).GetField("InternalContacts", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly FieldInfo? s_connections = typeof(RigidBody).GetField("InternalConnections", BindingFlags.Instance | BindingFlags.NonPublic);

    /// <summary>Whether this version of Jitter has the tables by the names looked for.</summary>
    public static bool Found => s_contacts?.FieldType == typeof(HashSet<Arbiter>) && s_connections?.FieldType == typeof(List<RigidBody>);

    public static void Make(RigidBody body)
    {
        if (s_contacts?.GetValue(body) is HashSet<Arbiter> contacts) contacts.EnsureCapacity(Contacts);
        if (s_connections?.GetValue(body) is List<RigidBody> connections && connections.Capacity < Connections) connections.Capacity = Connections;
    }
}
