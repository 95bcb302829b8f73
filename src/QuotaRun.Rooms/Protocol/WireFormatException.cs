namespace QuotaRun.Rooms.Protocol;

/// <summary>Thrown while decoding a message that is truncated, oversized or otherwise malformed.</summary>
public sealed class WireFormatException(string message) : Exception(message);
