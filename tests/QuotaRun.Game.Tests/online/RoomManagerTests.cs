/*
 * Checks in a headless front end that the RoomManager found after the first load of Main stays the
 * only one through later scene loads, and that the play button then leads to one search.
 */
using QuotaRun.Engine;

namespace QuotaRun.Game.Tests;

public sealed class RoomManagerTests
{
    [Fact]
    public void The_first_room_manager_lives_across_loads_and_later_copies_remove_themselves()
    {
        var service = new FakeMultiplayer { IsConnected = true, IsConnectedAndReady = true };
        using var host = FrontendHost.Create(multiplayer: service);
        host.Load("Main");
        host.Step();
        var first = host.Find<RoomManager>()!;
        Assert.Same(host.Runtime.KeptScene, first.Object.Scene);

        // Main is loaded twice more, so a second copy has two chances to show up.
        foreach (var scene in new[] { "MatchMakingOffline", "Main", "GameResult", "Main" })
        {
            host.Runtime.LoadScene(scene);
            host.Step();
            Assert.Equal(scene, host.Runtime.ActiveScene.Name);
            Assert.Same(first, Assert.Single(host.Runtime.FindAll<RoomManager>()));
        }
        Assert.Same(first, host.Find<MainUiController>()!.roomManager);

        host.Click("PlayBtn");
        Assert.Single(service.Searches);
    }
}
