using System.Net.Sockets;
using System.Reflection;
using System.Runtime.InteropServices;
using LiteNetLib;
using QuotaRun.Rooms;

namespace QuotaRun.Server.Core;

/// <summary>
/// Sends a peer's unreliable datagrams straight to the transport's socket, in the transport's own unreliable packet form
/// (one header byte: the packet kind, 0, with the peer's connection number in bits 5 and 6, then the message), which the
/// peer's transport reads as any unreliable message. Handed to the transport instead, each would be copied into a pooled
/// packet under a lock, wait for the next update of every peer, and be copied again into a merge buffer: for the motion of
/// many rooms that is a good share of the server's time. On Linux the datagrams of a flush are gathered and leave in a few
/// system calls (sendmmsg) instead of one each; <see cref="Flush"/> sends what was gathered. Falls back to the transport
/// when the socket or the peer's connection number cannot be found.
/// </summary>
internal sealed partial class UnreliableSender(LiteNetManager manager) : IDisposable
{
    private const byte UnreliableKind = 0;
    private const int BatchCapacity = 64;
    private const int MaxAddressBytes = 128;

    private static readonly PropertyInfo? ConnectionNumber =
        typeof(LiteNetPeer).GetProperty("ConnectionNum", BindingFlags.NonPublic | BindingFlags.Instance);

    private readonly byte[] _datagram = new byte[NetConstants.MaxPacketSize];
    private Socket? _socket;
    private bool _looked;
    private Gathered? _gathered;

    /// <summary>Datagrams sent here.</summary>
    public long Sent { get; private set; }

    /// <summary>The header byte for a peer, or null when this sender cannot serve it (the transport sends then).</summary>
    public static byte? HeaderFor(LiteNetPeer peer) =>
        ConnectionNumber?.GetValue(peer) is byte number ? (byte)(UnreliableKind | (number & 0x3) << 5) : null;

    /// <summary>Sends one datagram, or gathers it for <see cref="Flush"/>; false when it must go through the transport instead.</summary>
    public bool TrySend(LiteNetPeer peer, byte header, ReadOnlySpan<byte> message)
    {
        if (!_looked)
        {
            _looked = true;
            _socket = TransportSocket.Of(manager);
            if (_socket is not null && OperatingSystem.IsLinux()) _gathered = new Gathered((int)_socket.Handle);
        }
        if (_socket is null || peer.ConnectionState != ConnectionState.Connected || message.Length + 1 > _datagram.Length) return false;
        var address = peer.Serialize();
        if (_gathered is { } gathered && address.Size <= MaxAddressBytes)
        {
            if (gathered.IsFull) Flush();
            gathered.Add(header, message, address.Buffer.Span[..address.Size]);
            return true;
        }
        _datagram[0] = header;
        message.CopyTo(_datagram.AsSpan(1));
        try
        {
            _socket.SendTo(_datagram.AsSpan(0, message.Length + 1), SocketFlags.None, address);
            Sent++;
        }
        catch (SocketException)
        {
            // a full send buffer or a vanished peer loses this datagram, as an unreliable one may be lost on the way
        }
        return true;
    }

    /// <summary>Sends the gathered datagrams.</summary>
    public void Flush()
    {
        if (_gathered is { Count: > 0 } gathered) Sent += gathered.Send();
    }

    public void Dispose()
    {
        _gathered?.Dispose();
        _gathered = null;
    }

    /// <summary>Datagrams waiting in native memory, laid out for sendmmsg: their bytes, addresses and headers.</summary>
    private sealed unsafe class Gathered(int socket) : IDisposable
    {
        private readonly byte* _data = (byte*)NativeMemory.Alloc((nuint)(BatchCapacity * NetConstants.MaxPacketSize));
        private readonly byte* _addresses = (byte*)NativeMemory.Alloc(BatchCapacity * MaxAddressBytes);
        private readonly IoVec* _vectors = (IoVec*)NativeMemory.Alloc((nuint)(BatchCapacity * sizeof(IoVec)));
        private readonly MultiMessageHeader* _headers = (MultiMessageHeader*)NativeMemory.AllocZeroed((nuint)(BatchCapacity * sizeof(MultiMessageHeader)));

        public int Count { get; private set; }

        public bool IsFull => Count == BatchCapacity;

        public void Add(byte header, ReadOnlySpan<byte> message, ReadOnlySpan<byte> address)
        {
            int i = Count++;
            byte* data = _data + i * NetConstants.MaxPacketSize;
            data[0] = header;
            message.CopyTo(new Span<byte>(data + 1, NetConstants.MaxPacketSize - 1));
            byte* name = _addresses + i * MaxAddressBytes;
            address.CopyTo(new Span<byte>(name, MaxAddressBytes));
            _vectors[i] = new IoVec { Base = data, Length = (nuint)(message.Length + 1) };
            _headers[i] = new MultiMessageHeader
            {
                Header = new MessageHeader { Name = name, NameLength = (uint)address.Length, Vectors = _vectors + i, VectorCount = 1 },
            };
        }

        /// <summary>Sends every gathered datagram it can; one the kernel refuses (a full send buffer) is lost, as an
        /// unreliable datagram may be on the way. Returns how many went.</summary>
        public int Send()
        {
            int sent = 0;
            for (int start = 0; start < Count;)
            {
                int n = SendMany(socket, _headers + start, (uint)(Count - start), 0);
                if (n > 0)
                {
                    sent += n;
                    start += n;
                }
                else if (Marshal.GetLastPInvokeError() == Interrupted) continue;
                else start++; // skip the datagram the kernel would not take
            }
            Count = 0;
            return sent;
        }

        public void Dispose()
        {
            NativeMemory.Free(_data);
            NativeMemory.Free(_addresses);
            NativeMemory.Free(_vectors);
            NativeMemory.Free(_headers);
        }
    }

    private const int Interrupted = 4; // EINTR

    [StructLayout(LayoutKind.Sequential)]
    private unsafe struct IoVec
    {
        public byte* Base;
        public nuint Length;
    }

    [StructLayout(LayoutKind.Sequential)]
    private unsafe struct MessageHeader
    {
        public byte* Name;
        public uint NameLength;
        public IoVec* Vectors;
        public nuint VectorCount;
        public void* Control;
        public nuint ControlLength;
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MultiMessageHeader
    {
        public MessageHeader Header;
        public uint Length;
    }

    [LibraryImport("libc", EntryPoint = "sendmmsg", SetLastError = true)]
    private static unsafe partial int SendMany(int socket, MultiMessageHeader* messages, uint count, int flags);
}
