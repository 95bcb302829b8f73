/*
 * Follows the property "round", reserved for the host, through a refused change, an allowed one
 * and a change of host. Each step waits until the other member's copy shows the result.
 */
using QuotaRun.Rooms.Tests.Support;

namespace QuotaRun.Rooms.Tests;

public sealed class HostOnlyPropertyTests : IDisposable
{
    private readonly ServerFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Only_the_host_sets_a_host_only_property_and_the_role_carries_the_right_to_the_next_host()
    {
        var host = _f.CreateRoom("guarded", options: new RoomOptions { MaxPlayers = 3, BroadcastPropertiesToAll = true, HostOnlyProperties = ["round"] });
        var other = _f.JoinRoom("guarded", host);
        long refused = _f.Server.Stats.Refused;

        // True only means that the request was sent; the refusal happens at the server and shows
        // in its counter.
        Assert.True(other.CurrentRoom!.SetProperties(new Dictionary<string, object?> { ["round"] = 7, ["free"] = 1 }));
        Assert.True(other.CurrentRoom!.SetProperties(new Dictionary<string, object?> { ["free"] = 2 }));
        // This later change also acts as a marker: once it arrives, the mixed one before it has
        // been dealt with, so a missing "round" is no matter of timing.
        _f.Until(() => host.CurrentRoom!.Properties.GetValueOrDefault("free") is 2, "the plain change");
        Assert.False(host.CurrentRoom!.Properties.ContainsKey("round"));
        Assert.Equal(refused + 1, _f.Server.Stats.Refused); // the mixed change is refused whole

        Assert.True(host.CurrentRoom!.SetProperties(new Dictionary<string, object?> { ["round"] = 1 }));
        _f.Until(() => other.CurrentRoom!.Properties.GetValueOrDefault("round") is 1, "the host's change");

        // The host leaves for good instead of staying on as an inactive member, and the role
        // passes on.
        host.LeaveRoom(becomeInactive: false);
        _f.Until(() => other.IsHost, "the hand-over");
        Assert.True(other.CurrentRoom!.SetProperties(new Dictionary<string, object?> { ["round"] = 2 }));
        _f.Until(() => other.CurrentRoom!.Properties.GetValueOrDefault("round") is 2, "the new host's change");
    }
}
