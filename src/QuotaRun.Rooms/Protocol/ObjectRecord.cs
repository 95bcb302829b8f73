using System.Numerics;

namespace QuotaRun.Rooms.Protocol;

/// <summary>A networked object: the creation request of its owner, and the creation report the others get.</summary>
public sealed record ObjectRecord(
    int ViewId,
    int Owner,
    string Template,
    byte Group,
    Vector3 Position,
    Quaternion Rotation,
    object? CreationData)
{
    /// <summary>View ids are the owner's actor number times this, plus a per-owner counter from 1 to this minus 1.</summary>
    public const int ViewIdsPerActor = 1000;

    /// <summary>The actor whose id range holds <paramref name="viewId"/>.</summary>
    public static int RangeOwner(int viewId) => viewId / ViewIdsPerActor;

    public void Write(WireWriter w)
    {
        w.PutInt(ViewId);
        w.PutInt(Owner);
        w.PutString(Template);
        w.PutByte(Group);
        Message.PutVector(w, Position);
        Message.PutQuaternion(w, Rotation);
        ValueCodec.Write(w, CreationData);
    }

    public static ObjectRecord Read(ref WireReader r, WireLimits limits) => new(
        r.GetInt(), r.GetInt(), r.GetString(limits.MaxNameBytes, "a template name"), r.GetByte(),
        Message.GetVector(ref r), Message.GetQuaternion(ref r), ValueCodec.Read(ref r, limits));
}
