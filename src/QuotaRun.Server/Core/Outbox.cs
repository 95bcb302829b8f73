using QuotaRun.Rooms.Protocol;

namespace QuotaRun.Server.Core;

/// <summary>
/// What the server has to say to one client until the next flush: messages gathered into one batch per datagram and
/// delivery kind, so that a client hearing from 23 others gets one datagram per flush instead of 23, and the transport
/// handles one packet instead of many. A message too large for a datagram goes on its own, after what was gathered
/// before it, so the reliable stream keeps its order.
/// </summary>
internal sealed class Outbox(IPeerLink link)
{
    private readonly Batch _reliable = new(link, reliable: true);
    private readonly Batch _unreliable = new(link, reliable: false);

    public void Add(WireWriter message, bool reliable) => (reliable ? _reliable : _unreliable).Add(message);

    /// <summary>Hands the gathered reliable messages to the transport, which sends them at its next update.</summary>
    public void FlushReliable() => _reliable.Flush();

    /// <summary>Sends the gathered unreliable messages.</summary>
    public void FlushUnreliable() => _unreliable.Flush();

    private sealed class Batch(IPeerLink link, bool reliable)
    {
        private readonly WireWriter _buffer = new(1024);
        private readonly int _room = link.MaxPacketBytes(reliable);
        private int _count;
        private int _firstStart;

        public void Add(WireWriter message)
        {
            int entry = message.Length + 3; // a length of up to 3 bytes before it
            if (entry + 1 > _room)
            {
                Flush();
                link.Send(message.WrittenSpan, reliable);
                return;
            }
            if (_buffer.Length + entry > _room) Flush();
            if (_count == 0) _buffer.PutByte((byte)MessageKind.Batch);
            _buffer.PutCount(message.Length);
            if (_count == 0) _firstStart = _buffer.Length;
            _buffer.PutRaw(message.WrittenSpan);
            _count++;
        }

        public void Flush()
        {
            if (_count == 0) return;
            // one message needs no batch around it
            link.Send(_count == 1 ? _buffer.WrittenSpan[_firstStart..] : _buffer.WrittenSpan, reliable);
            _buffer.Reset();
            _count = 0;
        }
    }
}
