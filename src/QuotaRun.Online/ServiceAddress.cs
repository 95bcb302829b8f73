using System.Globalization;

namespace QuotaRun.Online;

/// <summary>Where a room service runs: a host name or IP address and a UDP port, written <c>HOST:PORT</c> (an IPv6 address in brackets).</summary>
public sealed record ServiceAddress(string Host, int Port)
{
    /// <summary>Reads <c>HOST:PORT</c>; false for anything else, a port outside 1..65535 included.</summary>
    public static bool TryParse(string? text, out ServiceAddress? address)
    {
        address = null;
        if (string.IsNullOrWhiteSpace(text)) return false;
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1) return false;
        string host = text[..colon];
        if (host.StartsWith('[') && host.EndsWith(']')) host = host[1..^1];
        else if (host.Contains(':')) return false; // an IPv6 address needs its brackets
        if (host.Length == 0 || host.Any(c => char.IsWhiteSpace(c) || c is '/' or '\\' or '@')) return false;
        if (!int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535) return false;
        address = new ServiceAddress(host, port);
        return true;
    }

    public override string ToString() => (Host.Contains(':') ? "[" + Host + "]" : Host) + ":" + Port.ToString(CultureInfo.InvariantCulture);
}
