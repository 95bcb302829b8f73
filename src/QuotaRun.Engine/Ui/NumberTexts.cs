using System.Globalization;

namespace QuotaRun.Engine;

/// <summary>
/// The texts of whole numbers, made once: a label that counts (a clock, a score) shows a new number often,
/// and making its text each time is garbage every second of play. 0 to 999 are made on first use; other
/// numbers are made when asked for.
/// </summary>
public static class NumberTexts
{
    private const int Kept = 1000;
    private static readonly string[] s_kept = Make();

    public static string Of(int n) => (uint)n < Kept ? s_kept[n] : n.ToString(CultureInfo.InvariantCulture);

    private static string[] Make()
    {
        var texts = new string[Kept];
        for (int i = 0; i < Kept; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }
}
