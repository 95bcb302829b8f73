/*
 * Fills each line greedily, adding words until the caller's measure function reports a width over
 * maxWidth.
 */
namespace QuotaRun.Desktop.Interface;

/// <summary>Breaks a label into lines that fit a width: at its own line breaks, then between words.</summary>
public static class TextLayout
{
    public static List<string> Wrap(string text, float maxWidth, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            var words = paragraph.Split(' ');
            string line = "";
            foreach (var word in words)
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                // An empty line takes any word, so one wider than maxWidth gets a line to itself
                // and is not cut.
                if (line.Length > 0 && measure(candidate) > maxWidth)
                {
                    lines.Add(line);
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }
            // Also keeps an empty paragraph as a blank line.
            lines.Add(line);
        }
        return lines;
    }
}
