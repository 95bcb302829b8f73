using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace QuotaRun.Desktop.Interface;

/// <summary>The interface's font: a system font loaded large with the characters the texts use, or raylib's own.</summary>
public sealed class UiFont : IDisposable
{
    /// <summary>Glyphs are rasterised at this size and scaled down (with mipmaps) when drawn.</summary>
    public const int BaseSize = 96;

    private readonly bool _owned;

    private UiFont(Font font, bool owned, string? file)
    {
        Font = font;
        _owned = owned;
        File = file;
    }

    public Font Font { get; }

    /// <summary>The font file in use, or null for raylib's own font.</summary>
    public string? File { get; }

    /// <summary>Printable ASCII, Latin-1 and the punctuation and symbols the game's texts may use.</summary>
    /// <summary>Quotes, dashes, the ellipsis, bullet, times sign, euro, arrows, star and tick.</summary>
    private static readonly int[] Symbols = [0x2018, 0x2019, 0x201C, 0x201D, 0x2013, 0x2014, 0x2026, 0x2022, 0x00D7, 0x20AC, 0x2190, 0x2192, 0x2191, 0x2193, 0x2605, 0x2713];

    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        list.AddRange(Symbols);
        return list.Distinct().ToArray();
    }

    public static UiFont Load(string? file)
    {
        if (file != null && System.IO.File.Exists(file))
        {
            var cps = Codepoints();
            var font = LoadFontEx(file, BaseSize, cps, cps.Length);
            if (IsFontValid(font) && font.Texture.Id != 0)
            {
                GenTextureMipmaps(ref font.Texture);
                SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                return new UiFont(font, owned: true, file);
            }
        }
        return new UiFont(GetFontDefault(), owned: false, null);
    }

    /// <summary>Letter spacing in pixels for a size.</summary>
    public float Spacing(float size) => File == null ? size / 10f : size * 0.01f;

    public Vector2 Measure(string text, float size) => MeasureTextEx(Font, text, size, Spacing(size));

    public void Draw(string text, Vector2 position, float size, Color color) =>
        DrawTextEx(Font, text, position, size, Spacing(size), color);

    public void Dispose()
    {
        if (_owned) UnloadFont(Font);
    }
}
