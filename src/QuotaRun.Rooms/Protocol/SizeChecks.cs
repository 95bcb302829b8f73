namespace QuotaRun.Rooms.Protocol;

/// <summary>
/// The size limits that reach past one value: properties taken together, the lobby-listed part of a room, event payloads
/// and creation data. Both sides call these with <see cref="WireLimits.Default"/>: the client before it sends, the server
/// before it stores or relays. Each returns null when the limits hold, or a readable account of the limit passed.
/// </summary>
public static class SizeChecks
{
    /// <summary>A room's properties, and the part of them that its lobby lists with every room list and search.</summary>
    public static string? RoomProperties(IReadOnlyDictionary<string, object?> properties, IReadOnlyList<string> listedNames, WireLimits limits)
    {
        int bytes = EncodedSize(properties);
        if (bytes > limits.MaxRoomPropertyBytes)
        {
            return $"the room's properties take {bytes} bytes, over the limit of {limits.MaxRoomPropertyBytes}";
        }
        if (listedNames.Count > limits.MaxListedProperties)
        {
            return $"{listedNames.Count} lobby-listed properties are over the limit of {limits.MaxListedProperties}";
        }
        int listedBytes = EncodedSize(Listed(properties, listedNames));
        if (listedBytes > limits.MaxListedPropertyBytes)
        {
            return $"the lobby-listed properties take {listedBytes} bytes, over the limit of {limits.MaxListedPropertyBytes}";
        }
        return null;
    }

    /// <summary>One player's properties.</summary>
    public static string? PlayerProperties(IReadOnlyDictionary<string, object?> properties, WireLimits limits)
    {
        int bytes = EncodedSize(properties);
        return bytes > limits.MaxPlayerPropertyBytes ? $"the player's properties take {bytes} bytes, over the limit of {limits.MaxPlayerPropertyBytes}" : null;
    }

    /// <summary>An event's payload, by its encoded length.</summary>
    public static string? EventPayload(int encodedBytes, WireLimits limits) =>
        encodedBytes > limits.MaxEventPayloadBytes ? $"the event's payload takes {encodedBytes} bytes, over the limit of {limits.MaxEventPayloadBytes}" : null;

    /// <summary>A networked object's creation data.</summary>
    public static string? CreationData(object? data, WireLimits limits)
    {
        int bytes = EncodedSize(data);
        return bytes > limits.MaxCreationDataBytes ? $"the creation data takes {bytes} bytes, over the limit of {limits.MaxCreationDataBytes}" : null;
    }

    /// <summary>A whole request, by its length.</summary>
    public static string? Request(int bytes, WireLimits limits) =>
        bytes > limits.MaxRequestBytes ? $"a request of {bytes} bytes is over the limit of {limits.MaxRequestBytes}" : null;

    /// <summary>The values of the listed names that the table holds.</summary>
    public static Dictionary<string, object?> Listed(IReadOnlyDictionary<string, object?> properties, IReadOnlyList<string> listedNames)
    {
        var listed = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (string key in listedNames)
        {
            if (properties.TryGetValue(key, out var value) && value is not null) listed[key] = value;
        }
        return listed;
    }

    public static int EncodedSize(IReadOnlyDictionary<string, object?> table)
    {
        var w = Scratch;
        w.Reset();
        ValueCodec.WriteTable(w, table);
        return w.Length;
    }

    public static int EncodedSize(object? value)
    {
        var w = Scratch;
        w.Reset();
        ValueCodec.Write(w, value);
        return w.Length;
    }

    [ThreadStatic] private static WireWriter? _scratch;

    private static WireWriter Scratch => _scratch ??= new WireWriter(1024);
}
