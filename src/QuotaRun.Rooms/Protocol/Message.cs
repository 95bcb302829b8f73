/*
 * Supplies the building blocks that the message formats share. Start empties a writer and puts the
 * kind byte; the Put and Get pairs then handle lobbies, failures, vectors and quaternions as bare
 * fields, so each pair must agree on order. The Get methods expect a reader already standing at
 * their first field.
 */
namespace QuotaRun.Rooms.Protocol;

/// <summary>A reader of one message body, for checking a request the way the server will read it.</summary>
public delegate T MessageReader<out T>(ref WireReader r, WireLimits limits);

/// <summary>Helpers shared by the message formats.</summary>
public static class Message
{
    /// <summary>Clears <paramref name="w"/> and writes the kind byte that starts every message.</summary>
    public static WireWriter Start(WireWriter w, MessageKind kind)
    {
        w.Reset();
        w.PutByte((byte)kind);
        // Returns the same writer, so that a body can be chained onto the call.
        return w;
    }

    public static void PutLobby(WireWriter w, LobbyDescriptor lobby)
    {
        w.PutString(lobby.Name);
        w.PutByte((byte)lobby.Kind);
    }

    public static LobbyDescriptor GetLobby(ref WireReader r, WireLimits limits)
    {
        string name = r.GetString(limits.MaxNameBytes, "a lobby name");
        var kind = (LobbyKind)r.GetByte();
        if (!Enum.IsDefined(kind))
        {
            throw new WireFormatException($"unknown lobby kind {(byte)kind}");
        }
        return new LobbyDescriptor(name, kind);
    }

    public static void PutFailure(WireWriter w, OperationFailure failure)
    {
        // Going through ushort keeps a negative code from being sign-extended: -1 goes out as
        // 65535, not 4294967295.
        w.PutVarUInt((uint)(ushort)failure.Code);
        w.PutString(failure.Message);
    }

    public static OperationFailure GetFailure(ref WireReader r, WireLimits limits)
    {
        // The cast to short restores the sign, so 65535 becomes -1 again.
        var code = (RoomErrorCode)(short)r.GetVarUInt();
        return new OperationFailure(code, r.GetString(limits.MaxStringBytes));
    }

    public static void PutVector(WireWriter w, System.Numerics.Vector3 v)
    {
        w.PutFloat(v.X);
        w.PutFloat(v.Y);
        w.PutFloat(v.Z);
    }

    public static System.Numerics.Vector3 GetVector(ref WireReader r) => new(r.GetFloat(), r.GetFloat(), r.GetFloat());

    public static void PutQuaternion(WireWriter w, System.Numerics.Quaternion q)
    {
        w.PutFloat(q.X);
        w.PutFloat(q.Y);
        w.PutFloat(q.Z);
        w.PutFloat(q.W);
    }

    public static System.Numerics.Quaternion GetQuaternion(ref WireReader r) => new(r.GetFloat(), r.GetFloat(), r.GetFloat(), r.GetFloat());
}
