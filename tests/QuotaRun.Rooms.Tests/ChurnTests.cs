using QuotaRun.Rooms.Protocol;
using QuotaRun.Rooms.Tests.Support;

namespace QuotaRun.Rooms.Tests;

public sealed class ChurnTests
{
    private static RoomSearch Search => new() { Lobby = ServerFixture.MainLobby, ExpectedMaxPlayers = 4, Filter = "C0 = 0 AND C1 = 0" };

    /// <summary>Clients join, play and leave over and over while two watch the lobby: the watchers' lists, built from
    /// updates, always agree with a list fetched whole, and at the end no room and no session is left.</summary>
    [Fact]
    public void Lobby_lists_follow_the_rooms_through_churn_and_nothing_is_left_behind()
    {
        using var f = new ServerFixture();
        var watchers = new[] { f.Connect(), f.Connect() };
        foreach (var w in watchers) w.JoinLobby(ServerFixture.MainLobby);
        f.Until(() => watchers.All(w => w.InLobby));
        var players = Enumerable.Range(0, 18).Select(_ => f.Connect()).ToArray();
        var cycles = new int[players.Length];
        var random = new Random(7);
        const int CyclesEach = 4;

        f.Until(() =>
        {
            for (int i = 0; i < players.Length; i++)
            {
                var p = players[i];
                if (cycles[i] >= CyclesEach || !p.IsConnectedAndReady) continue;
                if (!p.InRoom && random.Next(3) == 0)
                {
                    p.JoinOrCreateRoom(Search, $"churn_{random.Next(4)}", ServerFixture.GameOptions(4));
                }
                else if (p.InRoom && random.Next(4) == 0)
                {
                    p.SendEvent(1, cycles[i]);
                    if (random.Next(2) == 0) p.CurrentRoom!.IsOpen = random.Next(2) == 0; // some rooms close to searches for a while
                    p.LeaveRoom();
                    cycles[i]++;
                }
            }
            return cycles.All(c => c >= CyclesEach) && players.All(p => p.IsConnectedAndReady && !p.InRoom);
        }, "every player's cycles");

        // half of them sit down again: the lists built from updates, a list fetched whole and the rooms agree
        var staying = players.Where((_, i) => i % 2 == 0).ToArray();
        foreach (var p in staying) p.JoinOrCreateRoom(Search, "churn_0", ServerFixture.GameOptions(4));
        f.Until(() => staying.All(p => p.InRoom), "the second sitting");
        var fresh = f.Connect();
        fresh.JoinLobby(ServerFixture.MainLobby);
        string Rooms() => string.Join(" ", staying.Select(p => p.CurrentRoom!).DistinctBy(r => r.Name).OrderBy(r => r.Name)
            .Select(r => $"{r.Name}:{staying.Count(p => p.CurrentRoom!.Name == r.Name)}"));
        string Listed(RoomClient c) => string.Join(" ", c.RoomList.Values.OrderBy(r => r.Name).Select(r => $"{r.Name}:{r.PlayerCount}"));
        f.Until(() => fresh.InLobby && watchers.Append(fresh).All(c => Listed(c) == Rooms()), "the lists to agree with the rooms");
        Assert.Equal((staying.Length + 3) / 4, fresh.RoomList.Count);

        foreach (var p in staying) p.LeaveRoom();
        f.Until(() => f.Server.Stats.Rooms == 0, "the last room to close");
        f.Until(() => watchers.Append(fresh).All(c => c.RoomList.Count == 0), "the lists to empty");

        // the server's own count of sessions: the watchers, the players and the fresh client, nothing more
        f.Until(() => f.Server.Stats.Sessions == players.Length + watchers.Length + 1, "the session count");
        foreach (var p in players) p.Disconnect();
        f.Until(() => f.Server.Stats.Sessions == watchers.Length + 1, "the players' sessions to end");
    }
}
