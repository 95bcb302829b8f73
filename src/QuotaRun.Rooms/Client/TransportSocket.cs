using System.Net.Sockets;
using System.Reflection;
using LiteNetLib;

namespace QuotaRun.Rooms;

/// <summary>
/// The IPv4 socket of a transport started in its manual mode. That mode offers no wait of its own, and the transport does
/// not expose its socket, so it is found by its field: a caller that runs the transport on its own thread waits on it
/// instead of sleeping (the server's loop, a harness serving many clients on one thread). Null when the field is not there.
/// </summary>
internal static class TransportSocket
{
    private const string SocketField = "_udpSocketv4";

    private static readonly FieldInfo? Field = typeof(LiteNetManager).GetField(SocketField, BindingFlags.NonPublic | BindingFlags.Instance);

    public static Socket? Of(LiteNetManager manager) => Field?.GetValue(manager) as Socket;
}
