/*
 * Turns each server message into changes of the client's state and then into the events the game
 * sees. Dispatch reads the kind byte and handles connection, lobby and join messages; other kinds
 * fall through to DispatchInRoom, which acts only while there is a current room. Payload fields
 * are taken from one forward-moving reader, so they must be read in wire order. State is updated
 * before the matching event is raised, so the game's handlers see the new situation. A join ends
 * in OnRoomJoined or EndFailedJoin, and both clear the pending move.
 */
using QuotaRun.Rooms.Protocol;

namespace QuotaRun.Rooms;

public sealed partial class RoomClient
{
    /// <summary>
    /// The size checks on outgoing requests use these limits too, so a change here affects sending
    /// as well as reading.
    /// </summary>
    private static readonly WireLimits Limits = WireLimits.Default;

    private void Dispatch(ref WireReader r)
    {
        var kind = (MessageKind)r.GetByte();
        switch (kind)
        {
            case MessageKind.Welcome:
                RegionName = r.GetString(Limits.MaxNameBytes);
                // During a move this welcome comes from the room's server in the middle of a join.
                // Only the stage advances, which lets AdvanceMove send the seat claim; going to
                // OnMaster here would tell the game it is free to start another join.
                if (_handOver is { Stage: MoveStage.Connecting } move)
                {
                    move.Stage = MoveStage.Welcomed;
                    break;
                }
                State = ClientState.OnMaster;
                ConnectedToMaster?.Invoke();
                break;
            case MessageKind.MoveTo:
                OnMoveTo(HandOver.Read(ref r, Limits));
                break;
            case MessageKind.LobbyJoined:
                CurrentLobby = Message.GetLobby(ref r, Limits);
                InLobby = true;
                // OnRoomList only merges entries, so rooms of an earlier lobby would stay listed
                // without this.
                _roomList.Clear();
                JoinedLobby?.Invoke();
                break;
            case MessageKind.LobbyLeft:
                LeaveLobbyState();
                LeftLobby?.Invoke();
                break;
            case MessageKind.RoomList:
                OnRoomList(RoomListEntry.ReadList(ref r, Limits));
                break;
            case MessageKind.JoinRandomFailed:
                EndFailedJoin(Message.GetFailure(ref r, Limits), JoinRandomFailed);
                break;
            case MessageKind.JoinFailed:
                // a seat claimed after a move fails in the report of the request that led there
                EndFailedJoin(Message.GetFailure(ref r, Limits), _handOver is null ? JoinRoomFailed : FailureReportOf(_joinRequest));
                break;
            case MessageKind.CreateFailed:
                EndFailedJoin(Message.GetFailure(ref r, Limits), CreateRoomFailed);
                break;
            case MessageKind.RoomJoined:
                OnRoomJoined(RoomSnapshot.Read(ref r, Limits));
                break;
            case MessageKind.RequestRefused:
            {
                var request = (MessageKind)r.GetByte();
                var failure = Message.GetFailure(ref r, Limits);
                RequestRefused?.Invoke(new RequestRefusal(request, failure.Code, failure.Message));
                break;
            }
            case MessageKind.RoomLeft:
                ForgetRoom();
                // Set before both events, because a join is accepted only in OnMaster and a
                // LeftRoom handler may start one.
                State = ClientState.OnMaster;
                LeftRoom?.Invoke();
                ConnectedToMaster?.Invoke();
                break;
            default:
                DispatchInRoom(kind, ref r);
                break;
        }
    }

    /// <summary>
    /// Without a current room every kind is dropped unread, even an unknown one; inside a room an
    /// unknown kind throws.
    /// </summary>
    private void DispatchInRoom(MessageKind kind, ref WireReader r)
    {
        if (CurrentRoom is not { } room)
        {
            return; // a room message that crossed our leave on the way
        }
        switch (kind)
        {
            case MessageKind.PlayerEntered:
            {
                var player = room.AddPlayer(PlayerRecord.Read(ref r, Limits), isLocal: false);
                PlayerEntered?.Invoke(player);
                break;
            }
            case MessageKind.PlayerLeft:
                // Arguments are evaluated left to right, so this reads the actor, the inactive
                // flag, then the host; reordering them would misread the message.
                OnPlayerLeft(room, r.GetInt(), r.GetBool(), r.GetInt());
                break;
            case MessageKind.PlayerPropertiesChanged:
            {
                int actor = r.GetInt();
                var changes = ValueCodec.ReadTable(ref r, Limits);
                if (room.GetPlayer(actor) is { } player)
                {
                    Room.Apply(player.MutableProperties, changes);
                    PlayerPropertiesChanged?.Invoke(player, changes);
                }
                break;
            }
            case MessageKind.RoomPropertiesChanged:
            {
                var changes = ValueCodec.ReadTable(ref r, Limits);
                Room.Apply(room.MutableProperties, changes);
                RoomPropertiesChanged?.Invoke(changes);
                break;
            }
            case MessageKind.RoomFlagsChanged:
                room.ApplyFlags((RoomSwitches)r.GetByte());
                break;
            case MessageKind.HostChanged:
                SwitchHost(room, r.GetInt());
                break;
            case MessageKind.Event:
            {
                int sender = r.GetInt();
                byte code = r.GetByte();
                // With no subscriber the argument is not evaluated, so the payload is not decoded.
                EventReceived?.Invoke(new RoomEvent(code, ValueCodec.Read(ref r, Limits), sender));
                break;
            }
            case MessageKind.ObjectCreated:
                OnObjectCreated(ObjectRecord.Read(ref r, Limits));
                break;
            case MessageKind.ObjectRemoved:
                // An object that Destroy already took out is no longer in the table, so its
                // removal is not reported twice.
                RemoveView(r.GetInt(), fromServer: true);
                break;
            case MessageKind.MotionBatch:
                OnMotionBatch(ref r);
                break;
            case MessageKind.LoadScene:
                OnHostScene(r.GetString(Limits.MaxNameBytes));
                break;
            default:
                throw new WireFormatException($"unexpected message kind {(byte)kind}");
        }
    }

    private void OnRoomList(RoomListEntry[] entries)
    {
        var update = new RoomInfo[entries.Length];
        for (int i = 0; i < entries.Length; i++)
        {
            var e = entries[i];
            var info = new RoomInfo
            {
                Name = e.Name, PlayerCount = e.PlayerCount, MaxPlayers = e.MaxPlayers, IsOpen = e.IsOpen,
                IsVisible = e.IsVisible, Removed = e.Removed, Properties = e.Properties,
            };
            if (e.Removed) _roomList.Remove(e.Name);
            else _roomList[e.Name] = info;
            // Removed rooms go into the update as well, in the server's order, though they have
            // just left the list.
            update[i] = info;
        }
        RoomListUpdated?.Invoke(update);
    }

    /// <summary>
    /// The caller picks the report before this runs, while the pending move can still be consulted.
    /// The report is null when nobody subscribed.
    /// </summary>
    private void EndFailedJoin(OperationFailure failure, Action<OperationFailure>? report)
    {
        _handOver = null;
        if (State == ClientState.Joining) State = ClientState.OnMaster;
        report?.Invoke(failure);
    }

    private void OnRoomJoined(RoomSnapshot snapshot)
    {
        _handOver = null;
        // Must precede the assignments below, since it clears the room, the local player and the
        // views.
        ForgetRoom();
        LeaveLobbyState();
        var room = new Room(this, snapshot);
        CurrentRoom = room;
        LocalPlayer = room.GetPlayer(snapshot.LocalActor);
        State = ClientState.InRoom;
        foreach (var record in snapshot.Objects)
        {
            // Filled before any event, so a JoinedRoom handler can already find the room's
            // existing objects.
            _views[record.ViewId] = new NetworkView(record, record.Owner == snapshot.LocalActor, _settings.InterpolationDelayMs);
        }
        if (snapshot.Created) CreatedRoom?.Invoke();
        JoinedRoom?.Invoke();
        // Iterates over a copy because a handler may create or destroy objects, which changes the
        // table.
        foreach (var view in _views.Values.ToArray())
        {
            if (!view.IsRemoved) ObjectCreated?.Invoke(view);
        }
        if (CurrentRoom == room) OnHostScene(snapshot.SceneName);
    }

    /// <summary>
    /// A player who goes inactive stays in the room and is reported as left; the later final
    /// removal is silent. If host 1 leaves for good and 2 takes over, player 1 is removed, the host
    /// number becomes 2, then PlayerLeft and HostSwitched are raised in that order.
    /// </summary>
    private void OnPlayerLeft(Room room, int actor, bool inactive, int host)
    {
        if (room.GetPlayer(actor) is not { } player) return;
        // Read before the flag is overwritten, as it decides whether PlayerLeft was already
        // raised.
        bool wasInactive = player.IsInactive;
        player.IsInactive = inactive;
        if (!inactive) room.RemovePlayer(actor);
        bool hostChanged = room.HostActorNumber != host;
        room.HostActorNumber = host;
        if (!wasInactive) PlayerLeft?.Invoke(player);
        if (hostChanged && room.Host is { } newHost) HostSwitched?.Invoke(newHost);
    }

    private void SwitchHost(Room room, int actor)
    {
        // A host already set by OnPlayerLeft raises no second event, and an unknown actor leaves
        // the host unchanged.
        if (room.HostActorNumber == actor || room.GetPlayer(actor) is not { } player) return;
        room.HostActorNumber = actor;
        HostSwitched?.Invoke(player);
    }

    /// <summary>
    /// Raises nothing itself, so entering a room ends the lobby without a LeftLobby event.
    /// </summary>
    private void LeaveLobbyState()
    {
        InLobby = false;
        CurrentLobby = null;
        _roomList.Clear();
    }
}
