using System.Diagnostics;

namespace QuotaRun.Desktop.Interface;

/// <summary>
/// Finds a clean bold sans-serif font on this system: through fontconfig on Linux (friendly rounded
/// families first), in the usual font folders elsewhere. Null means none was found, and the caller
/// falls back to raylib's own font.
/// </summary>
public static class FontLocator
{
    /// <summary>Families tried in order; the first one installed wins.</summary>
    public static readonly string[] PreferredFamilies =
    {
        "Fredoka", "Nunito", "Baloo 2", "Quicksand", "Comfortaa", "Ubuntu", "Cantarell",
        "Noto Sans", "Open Sans", "Roboto", "Liberation Sans", "DejaVu Sans",
    };

    public static string? Find()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            foreach (var family in PreferredFamilies)
                if (Pick(family, FcMatch($"{family}:weight=bold")) is { } file) return file;
            return Pick(null, FcMatch("sans-serif:weight=bold"));
        }
        return FirstExisting(FolderCandidates());
    }

    /// <summary>
    /// Reads fontconfig's answer ("family|file"); fontconfig always answers with its best match, so a
    /// named family only counts when that family is what came back.
    /// </summary>
    public static string? Pick(string? requestedFamily, string? fcOutput)
    {
        if (string.IsNullOrWhiteSpace(fcOutput)) return null;
        int bar = fcOutput.LastIndexOf('|');
        if (bar < 0) return null;
        string families = fcOutput[..bar];
        string file = fcOutput[(bar + 1)..].Trim();
        if (file.Length == 0 || !IsLoadable(file) || !File.Exists(file)) return null;
        if (requestedFamily == null) return file;
        foreach (var f in families.Split(','))
            if (string.Equals(f.Trim(), requestedFamily, StringComparison.OrdinalIgnoreCase)) return file;
        return null;
    }

    /// <summary>raylib reads TrueType and OpenType outlines only.</summary>
    public static bool IsLoadable(string file) =>
        file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    private static string? FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{family}|%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(3000))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            return p.ExitCode == 0 ? output.Result : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    private static IEnumerable<string> FolderCandidates()
    {
        if (OperatingSystem.IsWindows())
        {
            string fonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            foreach (var name in new[] { "segoeuib.ttf", "bahnschrift.ttf", "arialbd.ttf", "verdanab.ttf" })
                yield return Path.Combine(fonts, name);
        }
        else if (OperatingSystem.IsMacOS())
        {
            foreach (var dir in new[] { "/System/Library/Fonts/Supplemental", "/Library/Fonts", "/System/Library/Fonts" })
                foreach (var name in new[] { "Arial Rounded Bold.ttf", "Arial Bold.ttf", "Verdana Bold.ttf" })
                    yield return Path.Combine(dir, name);
        }
        foreach (var dir in new[] { "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/TTF", "/usr/local/share/fonts" })
            yield return Path.Combine(dir, "DejaVuSans-Bold.ttf");
    }

    private static string? FirstExisting(IEnumerable<string> candidates) => candidates.FirstOrDefault(File.Exists);
}
