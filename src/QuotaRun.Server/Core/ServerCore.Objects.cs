/*
 * Lets clients create, destroy and move objects in their room and tells the room about it.
 * Creation and destruction are relayed at once, while motion is only stored on the object, the
 * newest sample replacing the one before, until FlushMotion sends it. The two halves of motion
 * meet in _motionRooms: Motion puts the room into its slot's set, and FlushMotion sends and
 * empties that set. Ownership is checked against the actor number the object was created with, and
 * a refused object or record leaves the room's objects as they were.
 */
using QuotaRun.Rooms;
using QuotaRun.Rooms.Protocol;
using QuotaRun.Server.Directory;

namespace QuotaRun.Server.Core;

internal sealed partial class ServerCore
{
    private const int MotionRecordsPerPacket = 32;

    /// <summary>Ticks are cut into this many slots, and each room sends its motion in one of them, so that the sends of a
    /// tick spread over its interval instead of coming in one burst that delays everything behind it.</summary>
    public const int MotionSlots = 8;

    /// <summary>
    /// One set per slot, of the rooms with motion to send. A room that gets many samples between
    /// two flushes is still in its set once, and CloseRoom takes a closing room out.
    /// </summary>
    private readonly HashSet<RoomRecord>[] _motionRooms = Enumerable.Range(0, MotionSlots).Select(_ => new HashSet<RoomRecord>()).ToArray();
    /// <summary>
    /// Reused for one room after another in FlushMotion, which saves a new list for each; its
    /// content means nothing outside that loop.
    /// </summary>
    private readonly List<MotionRecord> _motionScratch = new();
    private readonly List<MotionRecord> _motionIn = new();

    /// <summary>
    /// The checks run in order and the first that fails gives the answer. An accepted object is
    /// told to the others only, as its creator already has it.
    /// </summary>
    private void Instantiate(Session s, ObjectRecord record)
    {
        if (s.Room is not { } room || s.Actor is not { } actor)
        {
            Refuse(s, RoomErrorCode.WrongState, "created an object outside a room");
            return;
        }
        (RoomErrorCode Code, string Message)? problem =
            record.Owner != actor.Number ? (RoomErrorCode.NotAllowed, $"created view {record.ViewId} for actor {record.Owner}")
            : ObjectRecord.RangeOwner(record.ViewId) != actor.Number || record.ViewId % ObjectRecord.ViewIdsPerActor == 0
                ? (RoomErrorCode.NotAllowed, $"created view {record.ViewId} outside its id range")
            : room.Objects.ContainsKey(record.ViewId) ? (RoomErrorCode.InvalidRequest, $"created view {record.ViewId}, which exists")
            : room.Objects.Count >= settings.MaxObjectsPerRoom ? (RoomErrorCode.LimitReached, $"created an object beyond the room's {settings.MaxObjectsPerRoom}")
            : !PoseCodec.IsFinite(record.Position) || !PoseCodec.IsFinite(record.Rotation) ? (RoomErrorCode.InvalidRequest, $"created view {record.ViewId} at a non-finite pose")
            : SizeChecks.CreationData(record.CreationData, _limits) is { } tooLarge ? (RoomErrorCode.TooLarge, $"view {record.ViewId}: {tooLarge}")
            : null;
        if (problem is { } refused)
        {
            Refuse(s, refused.Code, refused.Message);
            // The removal is sent only for an id the room does not hold. After a second creation
            // of an existing view it would make the client drop an object that the room still has.
            if (!room.Objects.ContainsKey(record.ViewId))
            {
                SmallMessages.Int(_out, MessageKind.ObjectRemoved, record.ViewId);
                Send(s); // the creator already holds its local copy: take it back
            }
            return;
        }
        room.Objects.Add(record.ViewId, new ServerObject(record));
        SmallMessages.Object(_out, MessageKind.ObjectCreated, record);
        Broadcast(room, except: s);
    }

    /// <summary>
    /// A view that does not exist and one that belongs to another actor get the same refusal.
    /// </summary>
    private void Destroy(Session s, int viewId)
    {
        if (s.Room is not { } room || s.Actor is not { } actor)
        {
            Refuse(s, RoomErrorCode.WrongState, "destroyed an object outside a room");
            return;
        }
        if (!room.Objects.TryGetValue(viewId, out var obj) || obj.Spawn.Owner != actor.Number)
        {
            Refuse(s, RoomErrorCode.NotAllowed, $"destroyed view {viewId}, which it does not own");
            return;
        }
        room.Objects.Remove(viewId);
        SmallMessages.Int(_out, MessageKind.ObjectRemoved, viewId);
        Broadcast(room, except: s);
    }

    /// <summary>
    /// The whole message costs one token, however many records it holds. After that each record
    /// stands alone: a refused one is skipped and the rest still apply.
    /// </summary>
    private void Motion(Session s, List<MotionRecord> records)
    {
        if (s.Room is not { } room || s.Actor is not { } actor)
        {
            Refuse(s, RoomErrorCode.WrongState, "sent motion outside a room");
            return;
        }
        if (!s.Motion.TryTake(NowMs))
        {
            Refuse(s, RoomErrorCode.RateLimited, $"sent motion over the rate of {settings.MaxMotionMessagesPerSecond}/s");
            return;
        }
        foreach (var record in records)
        {
            if (!room.Objects.TryGetValue(record.ViewId, out var obj) || obj.Spawn.Owner != actor.Number)
            {
                Refuse(s, RoomErrorCode.NotAllowed, $"moved view {record.ViewId}, which it does not own");
                continue;
            }
            if (!record.IsFinite)
            {
                Refuse(s, RoomErrorCode.InvalidRequest, $"moved view {record.ViewId} to a non-finite pose");
                continue;
            }
            // a waiting state is lost here unless it went out already or comes again now (owners repeat their last state now and then)
            stats.AddMotionSample(supersedes: obj.MotionPending && obj.LastMotion is { } pending
                && !SameState(pending, record) && !(obj.LastSent is { } sent && SameState(pending, sent)));
            // Three samples of one view between two flushes go out as one, the third.
            obj.LastMotion = record;
            obj.MotionPending = true;
            _motionRooms[SlotOf(room)].Add(room);
        }
    }

    /// <summary>
    /// Creation order 13 gives slot 5. Motion and CloseRoom must get the same slot for a room,
    /// which holds as long as its CreationOrder does not change.
    /// </summary>
    private static int SlotOf(RoomRecord room) => (int)(room.CreationOrder % MotionSlots);

    /// <summary>Sends the new motion samples of the rooms of one slot, as one packet per client (more only when a tick holds
    /// over 32 samples).</summary>
    private void FlushMotion(int slot)
    {
        var rooms = _motionRooms[slot];
        foreach (var room in rooms)
        {
            _motionScratch.Clear();
            foreach (var obj in room.Objects.Values)
            {
                if (!obj.MotionPending) continue;
                // Cleared as the sample is collected, so an object that gets no new sample is left
                // out of the next flush. LastSent lets Motion tell whether a replaced sample had
                // gone out before.
                obj.MotionPending = false;
                obj.LastSent = obj.LastMotion;
                // Motion sets LastMotion before it sets MotionPending, so there is a value here.
                _motionScratch.Add(obj.LastMotion!.Value);
            }
            // The span looks straight into the list's storage, so nothing may be added to
            // _motionScratch while it is in use.
            var samples = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_motionScratch);
            for (int start = 0; start < samples.Length; start += MotionRecordsPerPacket)
            {
                // 70 samples make packets of 32, 32 and 6. They go out unreliably and to the whole
                // room, the owners included.
                MotionRecord.WriteBatch(_out, MessageKind.MotionBatch, samples.Slice(start, Math.Min(MotionRecordsPerPacket, samples.Length - start)));
                stats.AddMotionPackets(Broadcast(room, except: null, reliable: false));
            }
        }
        // A room comes back into the set with its next accepted motion record.
        rooms.Clear();
    }

    /// <summary>
    /// The view id is left out, since Motion compares only records of one and the same object.
    /// </summary>
    private static bool SameState(MotionRecord a, MotionRecord b) =>
        a.Position == b.Position && a.Rotation == b.Rotation && a.Velocity == b.Velocity;
}
