using System.Text;

namespace QuotaRun.Server;

/// <summary>The statistics query: an unconnected datagram holding <see cref="Request"/>, answered (from loopback only, and
/// only with <see cref="ServerSettings.StatsQueries"/> on) by one holding <see cref="ReplyPrefix"/> and the counters of
/// <see cref="ServerStats.Describe"/>.</summary>
public static class StatsQuery
{
    public static ReadOnlySpan<byte> Request => "quotarun-rooms-stats?"u8;

    public const string ReplyPrefix = "quotarun-rooms-stats ";

    /// <summary>The counters of a reply, by name; empty when the datagram is not a reply.</summary>
    public static Dictionary<string, long> ParseReply(ReadOnlySpan<byte> datagram)
    {
        var counters = new Dictionary<string, long>(StringComparer.Ordinal);
        string text = Encoding.UTF8.GetString(datagram);
        if (!text.StartsWith(ReplyPrefix, StringComparison.Ordinal)) return counters;
        foreach (string pair in text[ReplyPrefix.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            if (eq > 0 && long.TryParse(pair.AsSpan(eq + 1), System.Globalization.CultureInfo.InvariantCulture, out long value)) counters[pair[..eq]] = value;
        }
        return counters;
    }
}
