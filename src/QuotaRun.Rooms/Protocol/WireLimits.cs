namespace QuotaRun.Rooms.Protocol;

/// <summary>Bounds that decoding enforces, so that no message can make the reader allocate or recurse without limit.</summary>
public sealed record WireLimits
{
    /// <summary>Limits used when no others are given.</summary>
    public static WireLimits Default { get; } = new();

    /// <summary>Longest UTF-8 text value, in bytes.</summary>
    public int MaxStringBytes { get; init; } = 4096;

    /// <summary>Longest property key or other name, in bytes.</summary>
    public int MaxNameBytes { get; init; } = 64;

    /// <summary>Most elements in one array value (and bytes in one byte array).</summary>
    public int MaxArrayLength { get; init; } = 8192;

    /// <summary>Most entries in one property table.</summary>
    public int MaxTableEntries { get; init; } = 128;

    /// <summary>Deepest nesting of object arrays.</summary>
    public int MaxDepth { get; init; } = 4;
}
