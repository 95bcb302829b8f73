using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace QuotaRun.Desktop.Interface;

/// <summary>
/// Outlined labels drawn once into textures and then reused: an outline costs nine passes of the
/// text, which on a software renderer is more fill than the rest of the interface together. The
/// textures hold premultiplied colour, so they blend without dark fringes. Labels unused for a few
/// seconds are let go.
/// </summary>
public sealed class LabelCache : IDisposable
{
    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;
    private const int MaxEntries = 160;
    private const int KeepFrames = 240;

    private readonly record struct Key(string Line, int SizeTenths, Color Fill, Color Edge);

    private sealed class Entry
    {
        public RenderTexture2D Target;
        public float Pad;
        public long LastUsed;
    }

    private readonly UiFont _font;
    private readonly Dictionary<Key, Entry> _entries = new();
    private long _frame;

    public LabelCache(UiFont font) => _font = font;

    public int Count => _entries.Count;

    /// <summary>Marks the start of a frame's interface; old labels are let go.</summary>
    public void NextFrame()
    {
        _frame++;
        if (_entries.Count == 0 || _frame % 30 != 0) return;
        foreach (var (key, e) in _entries.Where(kv => _frame - kv.Value.LastUsed > KeepFrames).ToList())
        {
            UnloadRenderTexture(e.Target);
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
        var tex = entry.Target.Texture;
        BeginBlendMode(BlendMode.AlphaPremultiply);
        DrawTextureRec(tex, new Rectangle(0, 0, tex.Width, -tex.Height), position - new Vector2(entry.Pad), new Color(a, a, a, a));
        EndBlendMode();
    }

    private Entry Render(string line, float size, Color fill, Color edge, float outline)
    {
        float pad = MathF.Ceiling(outline * 1.3f) + 2f;
        var m = _font.Measure(line, size);
        var target = LoadRenderTexture((int)MathF.Ceiling(m.X + pad * 2), (int)MathF.Ceiling(m.Y + pad * 2));
        SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        BeginTextureMode(target);
        ClearBackground(new Color(0, 0, 0, 0));
        // Colour blends as usual; alpha accumulates, which leaves premultiplied colour in the texture.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        BeginBlendMode(BlendMode.CustomSeparate);
        var origin = new Vector2(pad);
        for (int i = 0; i < 8; i++)
        {
            float angle = i * MathF.Tau / 8f;
            _font.Draw(line, origin + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * outline, size, edge);
        }
        _font.Draw(line, origin + new Vector2(0, outline * 1.2f), size, edge);
        _font.Draw(line, origin, size, fill);
        EndBlendMode();
        EndTextureMode();
        return new Entry { Target = target, Pad = pad, LastUsed = _frame };
    }

    private void Evict()
    {
        var oldest = _entries.MinBy(kv => kv.Value.LastUsed);
        UnloadRenderTexture(oldest.Value.Target);
        _entries.Remove(oldest.Key);
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) UnloadRenderTexture(e.Target);
        _entries.Clear();
    }
}
