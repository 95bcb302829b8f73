using System.Numerics;
using QuotaRun.Rooms.Protocol;

namespace QuotaRun.Rooms;

public sealed partial class RoomClient
{
    private const int MotionRecordsPerPacket = 32;
    private const double MotionKeyframeMs = 1000;

    private readonly Dictionary<int, NetworkView> _views = new();
    private readonly List<MotionRecord> _motionScratch = new();
    private readonly List<MotionRecord> _motionReceived = new();
    private int _nextViewCounter = 1;
    private double _lastMotionSend = double.NegativeInfinity;
    private double _lastKeyframe = double.NegativeInfinity;

    /// <summary>Raised for every motion sample that arrives for another client's object, before smoothing (for diagnostics and measurement).</summary>
    public event Action<NetworkView, MotionRecord>? MotionReceived;

    /// <summary>The networked objects of the current room, by view id.</summary>
    public IReadOnlyDictionary<int, NetworkView> Views => _views;

    /// <summary>Creates a networked object owned by this client. The local record is returned at once, with its view id
    /// (actor number × 1000 + a counter); every other client in the room gets <see cref="ObjectCreated"/> with the same id and owner.</summary>
    /// <returns>The new object, or null when the client is not in a room or has used up its 999 view ids.</returns>
    /// <exception cref="ArgumentException">The creation data has a type that cannot be sent or passes the size limits, or the template's name is too long.</exception>
    public NetworkView? Instantiate(string templateName, Vector3 position, Quaternion rotation, byte group = 0, object? creationData = null)
    {
        if (State != ClientState.InRoom || LocalPlayer is not { } me) return null;
        if (!ValueCodec.IsSupported(creationData))
        {
            throw new ArgumentException($"creation data of type {creationData?.GetType().Name} cannot be sent", nameof(creationData));
        }
        int viewId = NextFreeViewId(me.ActorNumber);
        if (viewId == 0) return null;
        var record = new ObjectRecord(viewId, me.ActorNumber, templateName, group, position, rotation, creationData);
        SmallMessages.Object(Writer, MessageKind.Instantiate, record);
        EnsureReadable(ObjectRecord.Read, read => SizeChecks.CreationData(read.CreationData, Limits));
        if (!SendReliable()) return null;
        var view = new NetworkView(record, isMine: true, _settings.InterpolationDelayMs);
        _views.Add(viewId, view);
        Report(() =>
        {
            if (!view.IsRemoved) ObjectCreated?.Invoke(view);
        });
        return view;
    }

    /// <summary>Removes an object this client owns, here at once and on every other client.</summary>
    public bool Destroy(NetworkView view)
    {
        if (!view.IsMine || view.IsRemoved || State != ClientState.InRoom) return false;
        SmallMessages.Int(Writer, MessageKind.Destroy, view.ViewId);
        if (!SendReliable()) return false;
        RemoveView(view.ViewId, fromServer: false);
        return true;
    }

    /// <summary>The object with that view id in the current room, or null.</summary>
    public NetworkView? FindView(int viewId) => _views.GetValueOrDefault(viewId);

    /// <summary>Whether this client owns the object with that view id.</summary>
    public bool IsMine(int viewId) => _views.TryGetValue(viewId, out var view) && view.IsMine;

    private int NextFreeViewId(int actor)
    {
        for (int tries = 1; tries < ObjectRecord.ViewIdsPerActor; tries++)
        {
            int counter = _nextViewCounter;
            _nextViewCounter = counter % (ObjectRecord.ViewIdsPerActor - 1) + 1;
            int viewId = actor * ObjectRecord.ViewIdsPerActor + counter;
            if (!_views.ContainsKey(viewId)) return viewId;
        }
        return 0;
    }

    private void SendMotion(double now)
    {
        if (now - _lastMotionSend < 1000.0 / Math.Max(1, _settings.MotionSendRate)) return;
        bool keyframe = now - _lastKeyframe >= MotionKeyframeMs;
        uint stamp = unchecked((uint)(long)now);
        _motionScratch.Clear();
        foreach (var view in _views.Values)
        {
            if (!view.IsMine || !(view.PoseDirty || keyframe)) continue;
            view.PoseDirty = false;
            _motionScratch.Add(new MotionRecord(view.ViewId, stamp, view.Position, view.Rotation, view.Velocity));
        }
        // the rate counts sends, not looks: a pose set just after a look with nothing to send goes out at once
        if (_motionScratch.Count == 0) return;
        _lastMotionSend = now;
        if (keyframe) _lastKeyframe = now;
        var records = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_motionScratch);
        for (int start = 0; start < records.Length; start += MotionRecordsPerPacket)
        {
            var part = records.Slice(start, Math.Min(MotionRecordsPerPacket, records.Length - start));
            MotionRecord.WriteBatch(Writer, MessageKind.Motion, part);
            if (_transport is { IsConnected: true } transport) transport.Send(Writer, reliable: false);
        }
    }

    private void OnObjectCreated(ObjectRecord record)
    {
        if (_views.ContainsKey(record.ViewId)) return;
        var view = new NetworkView(record, record.Owner == LocalActorNumber, _settings.InterpolationDelayMs);
        _views.Add(record.ViewId, view);
        ObjectCreated?.Invoke(view);
    }

    private void RemoveView(int viewId, bool fromServer)
    {
        if (!_views.Remove(viewId, out var view)) return;
        view.IsRemoved = true;
        if (fromServer) ObjectRemoved?.Invoke(view);
        else Report(() => ObjectRemoved?.Invoke(view));
    }

    private void OnMotionBatch(ref WireReader r)
    {
        double now = NowMs;
        MotionRecord.ReadBatch(ref r, _motionReceived);
        foreach (var record in _motionReceived)
        {
            if (_views.TryGetValue(record.ViewId, out var view) && !view.IsMine)
            {
                view.Buffer.Add(record, now);
                MotionReceived?.Invoke(view, record);
            }
        }
    }
}
