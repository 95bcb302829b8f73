/*
 * Keeps track of which sessions are in which lobby and sends them room lists: the visible rooms on
 * joining, then the changes the directory has gathered at each flush. A session is in one lobby at
 * most, and its Lobby field and the sets in _lobbyMembers must change together, which Subscribe
 * and LeaveLobbySubscription see to. Messages are written into the common buffer _out, so each is
 * sent before the next is written.
 */
using QuotaRun.Rooms;
using QuotaRun.Rooms.Protocol;

namespace QuotaRun.Server.Core;

internal sealed partial class ServerCore
{
    /// <summary>
    /// A lobby has an entry only while it has a member. LobbyInUse and LobbiesInUse go by the keys,
    /// so an empty set left behind would use up a place under MaxLobbies.
    /// </summary>
    private readonly Dictionary<LobbyDescriptor, HashSet<Session>> _lobbyMembers = new();

    private void JoinLobby(Session s, LobbyDescriptor lobby)
    {
        if (s.Room is not null)
        {
            Refuse(s, RoomErrorCode.WrongState, "joined a lobby while in a room");
            return;
        }
        // Only a lobby not yet in use can break the limit: with a limit of 10 and 10 in use, those
        // 10 can still be joined and an eleventh is refused.
        if (!LobbyInUse(lobby) && LobbiesInUse() >= settings.MaxLobbies)
        {
            Refuse(s, RoomErrorCode.LimitReached, $"the server holds its limit of {settings.MaxLobbies} lobbies");
            return;
        }
        Subscribe(s, lobby, directory.InLobby(lobby).Where(room => room.IsVisible).Select(room => room.ToListEntry(removed: false)).ToList());
    }

    /// <summary>Makes the client a member of the lobby and sends it the lobby's rooms.</summary>
    private void Subscribe(Session s, LobbyDescriptor lobby, List<RoomListEntry> entries)
    {
        // This comes before the lookup below: when the only member joins the same lobby again, its
        // set is dropped here, and a set fetched earlier would no longer be in the dictionary.
        LeaveLobbySubscription(s);
        s.Lobby = lobby;
        if (!_lobbyMembers.TryGetValue(lobby, out var members)) _lobbyMembers[lobby] = members = new HashSet<Session>();
        members.Add(s);
        NoteListed(lobby, entries);
        SmallMessages.Lobby(_out, MessageKind.LobbyJoined, lobby);
        Send(s);
        SendRoomList(s, entries);
    }

    private void LeaveLobby(Session s)
    {
        if (s.Lobby is null)
        {
            Refuse(s, RoomErrorCode.WrongState, "left a lobby it is not in");
            return;
        }
        LeaveLobbySubscription(s);
        SmallMessages.Empty(_out, MessageKind.LobbyLeft);
        Send(s);
    }

    /// <summary>
    /// Sends nothing and accepts a session that is in no lobby, so Subscribe and Enter can call it
    /// without a check.
    /// </summary>
    private void LeaveLobbySubscription(Session s)
    {
        if (s.Lobby is { } lobby && _lobbyMembers.TryGetValue(lobby, out var members))
        {
            members.Remove(s);
            if (members.Count == 0)
            {
                _lobbyMembers.Remove(lobby);
                _listed.Remove(lobby);
            }
        }
        s.Lobby = null;
    }

    private void FlushRoomLists()
    {
        foreach (var (lobby, entries) in directory.TakeListChanges())
        {
            if (shared is not null)
            {
                // every process's members, these included, hear of it through the shared directory
                foreach (var entry in entries)
                {
                    // A room closed since its change is not found and so not updated, but its
                    // entry is still announced.
                    if (directory.Find(entry.Name) is { } room) shared.Update(room);
                }
                shared.Announce(lobby, entries);
                continue;
            }
            if (!_lobbyMembers.TryGetValue(lobby, out var members)) continue;
            foreach (var member in members) SendRoomList(member, entries);
        }
    }

    /// <summary>Sends a room list in as many messages as it takes to keep each one small.</summary>
    private void SendRoomList(Session s, List<RoomListEntry> entries)
    {
        const int entriesPerMessage = 64;
        // The loop below would send nothing for an empty list, and a client joining a lobby
        // without rooms would get no list at all.
        if (entries.Count == 0)
        {
            RoomListEntry.WriteList(_out, entries);
            Send(s);
            return;
        }
        // 130 entries go out as 64, 64 and 2.
        for (int start = 0; start < entries.Count; start += entriesPerMessage)
        {
            RoomListEntry.WriteList(_out, entries.GetRange(start, Math.Min(entriesPerMessage, entries.Count - start)));
            Send(s);
        }
    }
}
