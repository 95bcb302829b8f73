namespace QuotaRun.Rooms.Protocol;

/// <summary>Thrown while decoding a message that is truncated, oversized or otherwise malformed.</summary>
public class WireFormatException(string message) : Exception(message);

/// <summary>Thrown while decoding a well-formed message that holds more than <see cref="WireLimits"/> allows:
/// the sender gets told which limit, rather than a silent drop.</summary>
public sealed class SizeLimitException(string message) : WireFormatException(message);
