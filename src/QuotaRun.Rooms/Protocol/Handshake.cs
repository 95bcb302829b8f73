namespace QuotaRun.Rooms.Protocol;

/// <summary>Why the server refused a connection, or closed one; sent as the first byte of the rejection or disconnection data.</summary>
public enum RejectReason : byte
{
    ProtocolMismatch = 1,
    InvalidApplicationId = 2,
    InvalidVersion = 3,
    ServerFull = 4,
    InvalidUserId = 5,

    /// <summary>The client kept sending far more than its rate.</summary>
    RateExceeded = 6,

    /// <summary>The server could not hold the client's reliable messages.</summary>
    Overloaded = 7,

    /// <summary>The client did not take its reliable messages: too many wait for it.</summary>
    TooFarBehind = 8,
}

/// <summary>What a client says about itself when it connects.</summary>
public sealed record HandshakeRequest(string ApplicationId, string Version, string UserId);

/// <summary>The connection request and rejection formats.</summary>
public static class Handshake
{
    /// <summary>Bumped whenever the message formats change incompatibly.</summary>
    public const byte ProtocolRevision = 3;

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
            // read with the text limit, so that a name too long is refused as such by the server, not as a stranger
            var limits = WireLimits.Default;
            var request = new HandshakeRequest(r.GetString(limits.MaxStringBytes), r.GetString(limits.MaxStringBytes), r.GetString(limits.MaxStringBytes));
            r.EnsureEnd();
            return request;
        }
        catch (WireFormatException)
        {
            return null;
        }
    }

    /// <summary>Why a well-formed request's user id cannot be served, or null.</summary>
    public static string? UserIdProblem(string userId, WireLimits limits)
    {
        int bytes = System.Text.Encoding.UTF8.GetByteCount(userId);
        if (bytes > limits.MaxNameBytes) return $"a user id of {bytes} bytes is over the limit of {limits.MaxNameBytes}";
        return userId.Any(char.IsControl) ? "a user id may not hold control characters" : null;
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
