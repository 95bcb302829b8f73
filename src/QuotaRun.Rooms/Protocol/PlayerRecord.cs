namespace QuotaRun.Rooms.Protocol;

/// <summary>A player of a room as the server describes it to the clients.</summary>
public sealed record PlayerRecord(int ActorNumber, string UserId, bool IsInactive, IReadOnlyDictionary<string, object?> Properties)
{
    public void Write(WireWriter w)
    {
        w.PutInt(ActorNumber);
        w.PutString(UserId);
        w.PutBool(IsInactive);
        ValueCodec.WriteTable(w, Properties);
    }

    public static PlayerRecord Read(ref WireReader r, WireLimits limits) =>
        new(r.GetInt(), r.GetString(limits.MaxNameBytes), r.GetBool(), ValueCodec.ReadTable(ref r, limits));
}
