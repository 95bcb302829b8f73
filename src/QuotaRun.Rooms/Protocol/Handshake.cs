namespace QuotaRun.Rooms.Protocol;

/// <summary>Why the server refused a connection; sent as the first byte of the rejection data.</summary>
public enum RejectReason : byte
{
    ProtocolMismatch = 1,
    InvalidApplicationId = 2,
    InvalidVersion = 3,
    ServerFull = 4,
}

/// <summary>What a client says about itself when it connects.</summary>
public sealed record HandshakeRequest(string ApplicationId, string Version, string UserId);

/// <summary>The connection request and rejection formats.</summary>
public static class Handshake
{
    /// <summary>Bumped whenever the message formats change incompatibly.</summary>
    public const byte ProtocolRevision = 1;

    private const uint Magic = 0x52525251; // "QRRR" little-endian

    public static void WriteRequest(WireWriter w, HandshakeRequest request)
    {
        w.Reset();
        w.PutUInt(Magic);
        w.PutByte(ProtocolRevision);
        w.PutString(request.ApplicationId);
        w.PutString(request.Version);
        w.PutString(request.UserId);
    }

    /// <summary>Reads a connection request; null when it is not one of ours at all, and
    /// <paramref name="revision"/> tells a request of another protocol revision apart.</summary>
    public static HandshakeRequest? ReadRequest(ReadOnlySpan<byte> data, out byte revision)
    {
        revision = 0;
        try
        {
            var r = new WireReader(data);
            if (r.GetUInt() != Magic)
            {
                return null;
            }
            revision = r.GetByte();
            if (revision != ProtocolRevision)
            {
                return null;
            }
            var limits = WireLimits.Default;
            var request = new HandshakeRequest(r.GetString(limits.MaxNameBytes), r.GetString(limits.MaxNameBytes), r.GetString(limits.MaxNameBytes));
            r.EnsureEnd();
            return request;
        }
        catch (WireFormatException)
        {
            return null;
        }
    }

    public static byte[] WriteRejection(RejectReason reason, string message)
    {
        var w = new WireWriter(64);
        w.PutByte((byte)reason);
        w.PutString(message);
        return w.ToArray();
    }

    public static (RejectReason? Reason, string Message) ReadRejection(ReadOnlySpan<byte> data)
    {
        try
        {
            var r = new WireReader(data);
            var reason = (RejectReason)r.GetByte();
            return (Enum.IsDefined(reason) ? reason : null, r.GetString(WireLimits.Default.MaxStringBytes));
        }
        catch (WireFormatException)
        {
            return (null, "");
        }
    }
}
