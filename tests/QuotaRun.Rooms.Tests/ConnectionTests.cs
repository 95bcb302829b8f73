/*
 * Follows a client's connection from Connect to its end, against a server that each test gets
 * fresh through the fixture. Connect only starts the attempt; the outcome arrives through events
 * while the fixture's Until or Pump runs. Handlers are therefore attached before the step that
 * should raise them, and assertions on the outcome come after the wait.
 */
using QuotaRun.Rooms.Tests.Support;

namespace QuotaRun.Rooms.Tests;

public sealed class ConnectionTests : IDisposable
{
    private readonly ServerFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Connecting_reports_master_with_region_and_becomes_ready()
    {
        var client = _f.NewClient();
        int masterReports = 0;
        client.ConnectedToMaster += () => masterReports++;
        Assert.True(client.Connect());
        // True from Connect means the attempt has begun, not that it succeeded.
        Assert.False(client.IsConnectedAndReady);
        _f.Until(() => masterReports == 1);
        Assert.True(client.IsConnectedAndReady);
        Assert.Equal("local", client.RegionName);
        // A second Connect on a client that is already connected is refused by its return value,
        // without an exception.
        Assert.False(client.Connect());
    }

    [Theory]
    [InlineData("other-game", "1", DisconnectCause.InvalidApplicationId)]
    [InlineData("quotarun", "2", DisconnectCause.InvalidVersion)]
    public void Wrong_application_id_or_version_is_rejected_with_its_cause(string appId, string version, DisconnectCause expected)
    {
        var client = _f.NewClient(s =>
        {
            s.ApplicationId = appId;
            s.Version = version;
        });
        Disconnection? why = null;
        client.ConnectedToMaster += () => Assert.Fail("a rejected client must not reach the master");
        client.Disconnected += d => why = d;
        Assert.True(client.Connect());
        _f.Until(() => why is not null);
        Assert.Equal(expected, why!.Value.Cause);
        // The message has to name the value that was wrong: "2" in the version case, "other-game"
        // in the application case.
        Assert.Contains(expected == DisconnectCause.InvalidVersion ? version : appId, why.Value.Message);
        Assert.Equal(ClientState.Disconnected, client.State);
        Assert.Contains(_f.Log, line => line.Contains(" reject: "));
    }

    [Fact]
    public void Operations_return_false_when_not_connected_or_not_in_a_room()
    {
        var offline = _f.NewClient();
        Assert.False(offline.SendEvent(1, new object[] { 5 }));
        Assert.False(offline.JoinLobby(ServerFixture.MainLobby));
        Assert.Null(offline.Instantiate("Char1", default, System.Numerics.Quaternion.Identity));

        // From here the client is connected but in no room, which must be refused just as being
        // offline is.
        var online = _f.Connect();
        Assert.False(online.SendEvent(1, new object[] { 5 }));
        Assert.False(online.SetRoomProperties(new Dictionary<string, object?> { ["a"] = 1 }));
        Assert.False(online.LeaveRoom());
    }

    [Fact]
    public void Disconnect_by_the_client_is_reported_once_and_a_stopped_server_is_reported_as_closed()
    {
        var a = _f.Connect();
        var reports = new List<DisconnectCause>();
        a.Disconnected += d => reports.Add(d.Cause);
        a.Disconnect();
        // The extra 50 ms give a second report time to show up; the whole list is then compared,
        // so a duplicate would fail.
        _f.Pump(TimeSpan.FromMilliseconds(50));
        Assert.Equal([DisconnectCause.DisconnectByClient], reports);

        var b = _f.Connect();
        Disconnection? why = null;
        b.Disconnected += d => why = d;
        _f.Server.Stop();
        _f.Until(() => why is not null);
        Assert.Equal(DisconnectCause.ServerClosed, why!.Value.Cause);
    }
}
