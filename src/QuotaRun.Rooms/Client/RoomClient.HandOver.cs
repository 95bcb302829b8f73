using System.Net;
using Microsoft.Extensions.Logging;
using QuotaRun.Rooms.Protocol;

namespace QuotaRun.Rooms;

public sealed partial class RoomClient
{
    /// <summary>A move to another server process under way: set by the server's hand-over, connected once the new
    /// connection is started, cleared when the room is joined or the join fails.</summary>
    private sealed record PendingMove(HandOver To)
    {
        public MoveStage Stage { get; set; }
    }

    private enum MoveStage { Told, Connecting, Welcomed, Claiming }

    private PendingMove? _handOver;

    /// <summary>The join or creation under way, whose failure report a failed seat claim ends in.</summary>
    private MessageKind _joinRequest;

    /// <summary>
    /// The room the join found is served by another process of the service: the client goes there by itself (the next
    /// <see cref="Service"/> closes this connection, connects there and claims the seat), so the game sees one join and its
    /// one outcome. A hand-over outside a join is a fault of the server and is ignored.
    /// </summary>
    private void OnMoveTo(HandOver to)
    {
        if (State != ClientState.Joining || _handOver is not null)
        {
            Logger.HandOverOutsideJoin(to.Address, to.Port);
            return;
        }
        _handOver = new PendingMove(to);
    }

    /// <summary>The steps of a move that <see cref="Service"/> takes between reading and sending (never inside the
    /// transport's own event handling).</summary>
    private void AdvanceMove()
    {
        switch (_handOver?.Stage)
        {
            case MoveStage.Told:
                Move(_handOver.To);
                break;
            case MoveStage.Welcomed:
                _handOver.Stage = MoveStage.Claiming;
                HandOver.WriteClaim(Writer, _handOver.To.Room, _handOver.To.Ticket);
                SendReliable();
                break;
        }
    }

    private void Move(HandOver to)
    {
        _handOver!.Stage = MoveStage.Connecting;
        _transport?.Close();
        _transport = null;
        if (!IPAddress.TryParse(to.Address, out var address))
        {
            try
            {
                address = Dns.GetHostAddresses(to.Address).First(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork);
            }
            catch (Exception e) when (e is System.Net.Sockets.SocketException or InvalidOperationException or ArgumentException)
            {
                CloseTransport(new Disconnection(DisconnectCause.ConnectionFailed, $"cannot resolve {to.Address}, the room's server: {e.Message}"));
                return;
            }
        }
        if (!StartTransport(new IPEndPoint(address, to.Port)))
        {
            CloseTransport(new Disconnection(DisconnectCause.ConnectionFailed, $"cannot connect to {to.Address}:{to.Port}, the room's server"));
        }
    }

    private Action<OperationFailure>? FailureReportOf(MessageKind request) => request switch
    {
        MessageKind.JoinRandomRoom => JoinRandomFailed,
        MessageKind.CreateRoom or MessageKind.JoinOrCreateRoom => CreateRoomFailed,
        _ => JoinRoomFailed,
    };
}
