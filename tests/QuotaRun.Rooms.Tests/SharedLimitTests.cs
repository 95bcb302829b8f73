/*
 * Makes four rooms in turn through two servers and expects the first three to succeed and the
 * fourth to be refused with an exact message. Each row of Limits names the setting to lower, the
 * lobby of each room and that message.
 */
using QuotaRun.Rooms.Tests.Support;
using QuotaRun.Server;

namespace QuotaRun.Rooms.Tests;

/// <summary>The limits on rooms and lobbies hold for all processes of a shared directory together.</summary>
public sealed class SharedLimitTests
{
    /// <summary>
    /// In the last row the third room reuses lobby a, so "c" is the first to need a third lobby.
    /// </summary>
    public static TheoryData<string, string[], string> Limits => new()
    {
        // the setting that is 3 (lobbies: 2), the lobbies of the rooms made in turn on the two processes, the refusal
        { "MaxRooms", ["a", "b", "a", "b"], "the service holds its limit of 3 rooms" },
        { "MaxRoomsPerLobby", ["a", "a", "a", "a"], "the lobby holds its limit of 3 rooms" },
        { "MaxLobbies", ["a", "b", "a", "c"], "the service holds its limit of 2 lobbies" },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void A_limit_on_rooms_or_lobbies_counts_the_rooms_of_every_process(string setting, string[] lobbies, string refusal)
    {
        using var s = new SharedServers(2, settings => setting switch
        {
            "MaxRooms" => settings with { MaxRooms = 3 },
            "MaxRoomsPerLobby" => settings with { MaxRoomsPerLobby = 3 },
            _ => settings with { MaxLobbies = 2 },
        });
        var f = s.Clients;
        var failures = new List<OperationFailure>();
        for (int i = 0; i < lobbies.Length; i++)
        {
            // Rooms 0 and 2 go to the first server, 1 and 3 to the second. When room 3 is asked
            // for, its server holds only one room itself, so the refusal must count the other's.
            var creator = f.ConnectTo(s.Servers[i % 2]);
            creator.CreateRoomFailed += failures.Add;
            creator.CreateRoom($"room_{i}", ServerFixture.GameOptions(4), new LobbyDescriptor(lobbies[i], LobbyKind.SqlFilter));
            f.Until(() => creator.InRoom || failures.Count > 0, $"room {i}'s outcome");
        }

        var failure = Assert.Single(failures);
        Assert.Equal(RoomErrorCode.LimitReached, failure.Code);
        Assert.Equal(refusal, failure.Message);
        f.Until(() => s.Servers.Sum(server => server.Stats.Rooms) == 3, "three rooms in all");
    }
}
