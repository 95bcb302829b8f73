using System.Globalization;

namespace QuotaRun.Game;

/// <summary>
/// Writes one log line for each match event a component refuses, naming the event, its sender and the reason.
/// A sender that keeps sending what is refused gets its lines up to a bound, then one line that says so, so a
/// flood cannot fill the log.
/// </summary>
public sealed class Refusals(Action<string> log)
{
    /// <summary>The most lines about one sender.</summary>
    public const int LinesPerSender = 50;

    private readonly Dictionary<int, int> _lines = new();

    public void Refuse(byte code, int senderActor, string reason)
    {
        int written = _lines.GetValueOrDefault(senderActor);
        if (written > LinesPerSender) return;
        _lines[senderActor] = written + 1;
        string sender = senderActor.ToString(CultureInfo.InvariantCulture);
        log(written < LinesPerSender
            ? "Refused event " + code.ToString(CultureInfo.InvariantCulture) + " from actor " + sender + ": " + reason
            : "Refused events from actor " + sender + " are no longer logged");
    }
}
