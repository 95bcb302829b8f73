using QuotaRun.Bench.Rooms;

namespace QuotaRun.Rooms.Tests;

/// <summary>The rooms benchmark's delivery accounting: each state counts once per receiver, only states of the window,
/// and in W2 only states that went out are expected.</summary>
public sealed class BenchAccountingTests
{
    [Theory]
    [InlineData(false, 6L)] // W1: all three states are expected at both receivers
    [InlineData(true, 4L)] // W2: the state no receiver got was replaced at the server, and is not expected
    public void Each_state_counts_once_per_receiver_and_only_when_it_belongs_to_the_window(bool relayedOnly, long expected)
    {
        const int room = 0, sender = 1, second = 2, third = 3;
        var ledger = new DeliveryLedger(receiversPerState: 2, expectRelayedOnly: relayedOnly);
        foreach (float stamp in new[] { 10f, 20f, 30f }) ledger.Sent(room, sender, stamp);

        var counted = new[]
        {
            ledger.Received(room, second, sender, 10f),
            ledger.Received(room, second, sender, 10f), // the same state again
            ledger.Received(room, second, sender, 30f),
            ledger.Received(room, second, sender, 20f), // an older state after a newer one
            ledger.Received(room, second, sender, 40f), // sent after the window
            ledger.Received(room, third, sender, 10f),
        };

        Assert.Equal(new[] { true, false, true, false, false, true }, counted);
        Assert.Equal(3, ledger.Delivered);
        Assert.Equal(3, ledger.Ignored);
        Assert.Equal(1, ledger.Unrelayed);
        Assert.Equal(expected, ledger.Expected);
        ledger.Check();
    }
}
