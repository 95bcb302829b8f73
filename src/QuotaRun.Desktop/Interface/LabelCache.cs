using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace QuotaRun.Desktop.Interface;

/// <summary>
/// Outlined labels made once into textures and then reused: the text's coverage is drawn into a
/// target, read back, and stroked on the CPU (<see cref="TextStroke"/>), which is far too much work
/// to repeat every frame. The textures hold premultiplied colour, so they blend without dark
/// fringes. Labels unused for a few seconds are let go.
/// </summary>
public sealed unsafe class LabelCache : IDisposable
{
    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;
    private const int MaxEntries = 160;
    private const int KeepFrames = 240;

    private readonly record struct Key(string Line, int SizeTenths, Color Fill, Color Edge);

    private sealed class Entry
    {
        public Texture2D Texture;
        public float Pad;
        public long LastUsed;
    }

    private readonly UiFont _font;
    private readonly Dictionary<Key, Entry> _entries = new();
    private long _frame;

    public LabelCache(UiFont font) => _font = font;

    /// <summary>Marks the start of a frame's interface; old labels are let go.</summary>
    public void NextFrame()
    {
        _frame++;
        if (_entries.Count == 0 || _frame % 30 != 0) return;
        foreach (var (key, e) in _entries.Where(kv => _frame - kv.Value.LastUsed > KeepFrames).ToList())
        {
            UnloadTexture(e.Texture);
            _entries.Remove(key);
        }
    }

    /// <summary>Draws one outlined line with its top left at <paramref name="position"/>.</summary>
    public void Draw(string line, float size, Color fill, Color edge, float outline, Vector2 position, float alpha)
    {
        var key = new Key(line, (int)MathF.Round(size * 10f), fill, edge);
        if (!_entries.TryGetValue(key, out var entry))
        {
            if (_entries.Count >= MaxEntries) Evict();
            entry = Render(line, size, fill, edge, outline);
            _entries[key] = entry;
        }
        entry.LastUsed = _frame;
        byte a = (byte)Math.Clamp(alpha * 255f, 0, 255);
        var tex = entry.Texture;
        BeginBlendMode(BlendMode.AlphaPremultiply);
        DrawTextureRec(tex, new Rectangle(0, 0, tex.Width, -tex.Height), position - new Vector2(entry.Pad), new Color(a, a, a, a));
        EndBlendMode();
    }

    private Entry Render(string line, float size, Color fill, Color edge, float outline)
    {
        float pad = MathF.Ceiling(outline * 1.6f) + 2f;
        var m = _font.Measure(line, size);
        int w = (int)MathF.Ceiling(m.X + pad * 2), h = (int)MathF.Ceiling(m.Y + pad * 2);
        var target = LoadRenderTexture(w, h);
        BeginTextureMode(target);
        ClearBackground(new Color(0, 0, 0, 0));
        // Alpha takes the glyphs' coverage as it is (not squared by the usual blend).
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        BeginBlendMode(BlendMode.CustomSeparate);
        _font.Draw(line, new Vector2(pad), size, Color.White);
        EndBlendMode();
        EndTextureMode();

        var image = LoadImageFromTexture(target.Texture);
        UnloadRenderTexture(target);
        ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var pixels = new Span<byte>(image.Data, w * h * 4);
        var coverage = new byte[w * h];
        for (int i = 0; i < coverage.Length; i++) coverage[i] = pixels[i * 4 + 3];
        // The image is upside down (as the target stores it): the drop goes up the rows.
        var upright = Flip(coverage, w, h);
        var stroked = new byte[w * h * 4];
        TextStroke.Compose(upright, w, h, outline, Rgba(fill), Rgba(edge), stroked);
        for (int y = 0; y < h; y++)
            stroked.AsSpan((h - 1 - y) * w * 4, w * 4).CopyTo(pixels.Slice(y * w * 4, w * 4));
        var texture = LoadTextureFromImage(image);
        UnloadImage(image);
        SetTextureFilter(texture, TextureFilter.Bilinear);
        return new Entry { Texture = texture, Pad = pad, LastUsed = _frame };
    }

    private static byte[] Flip(byte[] rows, int w, int h)
    {
        var flipped = new byte[rows.Length];
        for (int y = 0; y < h; y++) rows.AsSpan((h - 1 - y) * w, w).CopyTo(flipped.AsSpan(y * w, w));
        return flipped;
    }

    private static QuotaRun.Engine.Rgba Rgba(Color c) => new(c.R, c.G, c.B, c.A);

    private void Evict()
    {
        var oldest = _entries.MinBy(kv => kv.Value.LastUsed);
        UnloadTexture(oldest.Value.Texture);
        _entries.Remove(oldest.Key);
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) UnloadTexture(e.Texture);
        _entries.Clear();
    }
}
