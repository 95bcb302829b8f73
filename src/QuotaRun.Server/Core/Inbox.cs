using System.Buffers;

namespace QuotaRun.Server.Core;

/// <summary>A message taken off the transport and waiting for the logic to handle it; its bytes are rented and go back once handled.</summary>
internal struct Inbound
{
    public int PeerId;
    public byte[] Data;
    public int Length;
    /// <summary>The message's length as received (more than <see cref="Length"/> when only its kind byte was kept).</summary>
    public int WireLength;
    public bool Reliable;
    public long ReceivedAt;

    public readonly ReadOnlySpan<byte> Span => Data.AsSpan(0, Length);

    public readonly void Release() => Inbox.Buffers.Return(Data);
}

/// <summary>
/// The bounded work between the transport and the logic. Reliable messages wait in order and are never shed: their senders
/// keep to a rate checked on arrival, and a reliable backlog past its byte bound means the sender is disconnected rather
/// than a message lost. Unreliable messages wait in a ring: when it is full, or a message has waited longer than its
/// age bound, the oldest goes first. Single-threaded.
/// </summary>
internal sealed class Inbox(int unreliableCapacity, long reliableByteCapacity)
{
    private readonly Queue<Inbound> _reliable = new();
    private readonly Inbound[] _ring = new Inbound[Math.Max(1, unreliableCapacity)];
    private int _head;
    private int _count;
    private long _reliableBytes;

    /// <summary>Unreliable messages dropped so far to keep within the bounds.</summary>
    public long Shed { get; private set; }

    /// <summary>The most messages waiting at once.</summary>
    public int HighWater { get; private set; }

    public int Count => _reliable.Count + _count;

    public bool IsEmpty => Count == 0;

    /// <summary>Queues a reliable message; false (and the copy is released) when the reliable backlog is at its bound.</summary>
    public bool TryAddReliable(int peerId, ReadOnlySpan<byte> data, long now, int wireLength)
    {
        if (_reliableBytes + data.Length > reliableByteCapacity) return false;
        _reliable.Enqueue(Copy(peerId, data, reliable: true, now, wireLength));
        _reliableBytes += data.Length;
        NoteCount();
        return true;
    }

    /// <summary>Queues an unreliable message, shedding the oldest waiting one when the ring is full.</summary>
    public void AddUnreliable(int peerId, ReadOnlySpan<byte> data, long now, int wireLength)
    {
        if (_count == _ring.Length)
        {
            _ring[_head].Release();
            _head = (_head + 1) % _ring.Length;
            _count--;
            Shed++;
        }
        _ring[(_head + _count) % _ring.Length] = Copy(peerId, data, reliable: false, now, wireLength);
        _count++;
        NoteCount();
    }

    /// <summary>Takes the next message to handle: reliable ones first, then the oldest unreliable one that is not older than
    /// <paramref name="oldestAllowed"/> (older ones are shed on the way).</summary>
    public bool TryTake(long oldestAllowed, out Inbound item)
    {
        if (_reliable.TryDequeue(out item))
        {
            _reliableBytes -= item.Length;
            return true;
        }
        while (_count > 0)
        {
            item = _ring[_head];
            _ring[_head] = default;
            _head = (_head + 1) % _ring.Length;
            _count--;
            if (item.ReceivedAt >= oldestAllowed) return true;
            item.Release();
            Shed++;
        }
        item = default;
        return false;
    }

    /// <summary>Releases everything waiting.</summary>
    public void Clear()
    {
        while (TryTake(long.MinValue, out var item)) item.Release();
    }

    /// <summary>The buffers of waiting messages. The shared pool keeps only a few buffers per thread and size, and a loop
    /// that reads a few thousand datagrams before it handles them would allocate the rest anew each time.</summary>
    internal static readonly ArrayPool<byte> Buffers = ArrayPool<byte>.Create(maxArrayLength: 1 << 20, maxArraysPerBucket: 4096);

    private static Inbound Copy(int peerId, ReadOnlySpan<byte> data, bool reliable, long now, int wireLength)
    {
        var buffer = Buffers.Rent(Math.Max(1, data.Length));
        data.CopyTo(buffer);
        return new Inbound { PeerId = peerId, Data = buffer, Length = data.Length, WireLength = wireLength, Reliable = reliable, ReceivedAt = now };
    }

    private void NoteCount()
    {
        if (Count > HighWater) HighWater = Count;
    }
}
