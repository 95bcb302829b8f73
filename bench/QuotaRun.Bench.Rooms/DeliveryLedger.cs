namespace QuotaRun.Bench.Rooms;

/// <summary>
/// The delivery accounting of one worker's rooms. Every state sent in the window is entered once; each receiver counts a
/// state at most once, only a state of the window, and only when it is newer than the last it had from that sender (a
/// repeat, such as the owners' once-a-second keyframe, is not a second delivery). In W1 every state is expected at each of
/// the other members. In W2 the server sends each object's newest state once a tick, so a state that a newer one replaced
/// before its tick is never sent: a state is expected at the other members when it went out, which the room shows by any
/// member getting it (the server sends a room's batch to all its members). The states that no member got are counted
/// apart (<see cref="Unrelayed"/>), to be held against the server's own count of states it replaced.
/// </summary>
internal sealed class DeliveryLedger(int receiversPerState, bool expectRelayedOnly)
{
    private readonly Dictionary<(int Room, int Sender, float Stamp), int> _receipts = new();
    private readonly Dictionary<(int Room, int Receiver, int Sender), float> _newest = new();

    /// <summary>States entered with <see cref="Sent"/>.</summary>
    public long States => _receipts.Count;

    /// <summary>Receipts that counted.</summary>
    public long Delivered { get; private set; }

    /// <summary>Receipts that did not count: repeats, states from outside the window, states never entered.</summary>
    public long Ignored { get; private set; }

    /// <summary>States that some receiver got.</summary>
    public long Relayed => _receipts.Values.Count(n => n > 0);

    /// <summary>States that no receiver got.</summary>
    public long Unrelayed => States - Relayed;

    /// <summary>Receipts expected: every state at each receiver, or in W2 every state that went out.</summary>
    public long Expected => (expectRelayedOnly ? Relayed : States) * receiversPerState;

    /// <summary>Enters a state sent in the window; each sender's stamps rise.</summary>
    public void Sent(int room, int sender, float stamp) => _receipts.TryAdd((room, sender, stamp), 0);

    /// <summary>A receiver got a state; true when it counts as a delivery (the caller then takes its latency).</summary>
    public bool Received(int room, int receiver, int sender, float stamp)
    {
        var from = (room, receiver, sender);
        if (_newest.TryGetValue(from, out float newest) && stamp <= newest)
        {
            Ignored++;
            return false;
        }
        _newest[from] = stamp;
        var state = (room, sender, stamp);
        if (!_receipts.TryGetValue(state, out int receipts))
        {
            Ignored++;
            return false;
        }
        _receipts[state] = receipts + 1;
        Delivered++;
        return true;
    }

    /// <summary>Fails when the accounting does not hold together: a state counted at more receivers than it has, or more
    /// deliveries than expected.</summary>
    /// <exception cref="InvalidOperationException">The counts contradict each other.</exception>
    public void Check()
    {
        int over = _receipts.Values.Count(n => n > receiversPerState);
        if (over > 0) throw new InvalidOperationException($"{over} states counted at more than {receiversPerState} receivers");
        if (Delivered > Expected) throw new InvalidOperationException($"{Delivered} deliveries counted against {Expected} expected");
    }
}
