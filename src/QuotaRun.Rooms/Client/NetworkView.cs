using System.Numerics;
using QuotaRun.Rooms.Protocol;

namespace QuotaRun.Rooms;

/// <summary>
/// A networked object of the room. Its owner moves it with <see cref="SetPose"/>; on every other client
/// <see cref="Position"/>, <see cref="Rotation"/> and <see cref="Velocity"/> follow the owner's samples, smoothed and slightly delayed.
/// </summary>
public sealed class NetworkView
{
    internal readonly PoseBuffer Buffer;
    internal bool PoseDirty;

    internal NetworkView(ObjectRecord record, bool isMine, int interpolationDelayMs)
    {
        ViewId = record.ViewId;
        OwnerActorNumber = record.Owner;
        IsMine = isMine;
        TemplateName = record.Template;
        Group = record.Group;
        CreationData = record.CreationData;
        Position = record.Position;
        Rotation = record.Rotation;
        Buffer = new PoseBuffer(interpolationDelayMs);
    }

    /// <summary>The object's id, the same on every client: owner actor number × 1000 + the owner's counter.</summary>
    public int ViewId { get; }

    /// <summary>The owner's actor number.</summary>
    public int OwnerActorNumber { get; }

    /// <summary>Whether this client owns the object.</summary>
    public bool IsMine { get; }

    /// <summary>The template the object was created from.</summary>
    public string TemplateName { get; }

    /// <summary>The interest group given at creation.</summary>
    public byte Group { get; }

    /// <summary>The creation data given at creation.</summary>
    public object? CreationData { get; }

    /// <summary>The object's position: as set by the owner, or smoothed from its samples.</summary>
    public Vector3 Position { get; private set; }

    /// <summary>The object's rotation: as set by the owner, or smoothed from its samples.</summary>
    public Quaternion Rotation { get; private set; }

    /// <summary>The object's velocity: as set by the owner, or smoothed from its samples.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Whether the object has been removed (its owner left, or it was destroyed).</summary>
    public bool IsRemoved { get; internal set; }

    /// <summary>For an object this client owns: the pose to send with the next motion update. Ignored on other clients' objects.</summary>
    public void SetPose(Vector3 position, Quaternion rotation, Vector3 velocity)
    {
        if (!IsMine || IsRemoved) return;
        Position = position;
        Rotation = rotation;
        Velocity = velocity;
        PoseDirty = true;
    }

    internal void UpdateSmoothed(double nowMs)
    {
        if (Buffer.TrySample(nowMs, out var position, out var rotation, out var velocity))
        {
            Position = position;
            Rotation = rotation;
            Velocity = velocity;
        }
    }

    /// <inheritdoc />
    public override string ToString() => $"view {ViewId} ({TemplateName}, owner #{OwnerActorNumber})";
}
