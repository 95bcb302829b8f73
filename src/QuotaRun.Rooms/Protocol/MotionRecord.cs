using System.Numerics;

namespace QuotaRun.Rooms.Protocol;

/// <summary>One sample of an object's motion: 30 bytes on the wire (rotation packed to 32 bits, velocity in half precision).
/// SenderTime is the owner's clock in milliseconds when it took the sample (wraps at 2^32).</summary>
public readonly record struct MotionRecord(int ViewId, uint SenderTime, Vector3 Position, Quaternion Rotation, Vector3 Velocity)
{
    public const int Size = 30;

    public void Write(WireWriter w)
    {
        w.PutInt(ViewId);
        w.PutUInt(SenderTime);
        Message.PutVector(w, Position);
        w.PutUInt(PoseCodec.PackRotation(Rotation));
        w.PutHalf((Half)Velocity.X);
        w.PutHalf((Half)Velocity.Y);
        w.PutHalf((Half)Velocity.Z);
    }

    public static MotionRecord Read(ref WireReader r) => new(
        r.GetInt(), r.GetUInt(), Message.GetVector(ref r), PoseCodec.UnpackRotation(r.GetUInt()),
        new Vector3((float)r.GetHalf(), (float)r.GetHalf(), (float)r.GetHalf()));

    /// <summary>Whether every number is finite, so the sample can be relayed.</summary>
    public bool IsFinite => PoseCodec.IsFinite(Position) && PoseCodec.IsFinite(Velocity);

    /// <summary>Writes a list of samples after the kind byte (used both ways: owner to server, server to the room).</summary>
    public static void WriteBatch(WireWriter w, MessageKind kind, ReadOnlySpan<MotionRecord> records)
    {
        Message.Start(w, kind);
        w.PutCount(records.Length);
        foreach (var record in records) record.Write(w);
    }

    /// <summary>Reads a list of samples into <paramref name="into"/> (cleared first), so that a reader of many batches
    /// reuses one list instead of allocating for each.</summary>
    public static void ReadBatch(ref WireReader r, List<MotionRecord> into)
    {
        into.Clear();
        int count = r.GetCount(ushort.MaxValue, Size);
        into.EnsureCapacity(count);
        for (int i = 0; i < count; i++) into.Add(Read(ref r));
    }
}
