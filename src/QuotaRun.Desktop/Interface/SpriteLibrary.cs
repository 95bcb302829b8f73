/*
 * Builds pictures by name and keeps them for the interface to draw. Get answers from the cache or
 * has Make choose a builder by the recipe's kind: icons are painted on the CPU and uploaded, while
 * level pictures and portraits are rendered by the scene renderer into render targets. Preload
 * does this work up front, so that drawing a listed sprite does not have to. The library owns the
 * textures it hands out, which stay valid until Dispose, and whoever draws one must honour FlipY.
 */
using System.Numerics;
using System.Text.Json;
using QuotaRun.Desktop.Rendering;
using QuotaRun.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Image = Raylib_cs.Image;

namespace QuotaRun.Desktop.Interface;

/// <summary>A picture ready to draw; render targets are stored upside down.</summary>
public readonly record struct SpriteTexture(Texture2D Texture, bool FlipY);

/// <summary>
/// The interface's pictures, made at start-up from their recipes in sprites.json: icons painted in
/// code ("icon"), level pictures rendered from the levels themselves ("scene"), and runner portraits
/// ("runner"). A scene that does not exist yet gets a placeholder card.
/// </summary>
public sealed unsafe class SpriteLibrary : IDisposable
{
    public const int IconSize = 192;
    public const int SceneWidth = 640, SceneHeight = 360;
    public const int PortraitSize = 256;

    private readonly ContentLibrary _content;
    private readonly SceneRenderer _renderer;
    private readonly UiFont _font;
    private readonly Func<string, Runtime?> _openScene;
    /// <summary>
    /// The cache only finds pictures by exact, case-sensitive name; the two lists below hold what
    /// must be freed. They are separate because a render target owns a framebuffer besides its
    /// texture.
    /// </summary>
    private readonly Dictionary<string, SpriteTexture> _cache = new(StringComparer.Ordinal);
    private readonly List<Texture2D> _textures = new();
    private readonly List<RenderTexture2D> _targets = new();

    /// <param name="openScene">Loads a scene into a throwaway runtime for its picture (null: it does not exist or failed).</param>
    public SpriteLibrary(ContentLibrary content, SceneRenderer renderer, UiFont font, Func<string, Runtime?> openScene)
    {
        _content = content;
        _renderer = renderer;
        _font = font;
        _openScene = openScene;
    }

    /// <summary>Makes every picture that sprites.json names.</summary>
    public void Preload()
    {
        foreach (var name in _content.SpriteNames) Get(name);
    }

    /// <summary>
    /// Fallback pictures are cached too, so an unknown name costs one build and not one per frame.
    /// </summary>
    public SpriteTexture Get(string name)
    {
        if (_cache.TryGetValue(name, out var t)) return t;
        t = Make(name, _content.SpriteRecipe(name));
        _cache[name] = t;
        return t;
    }

    private SpriteTexture Make(string name, JsonElement? recipe)
    {
        // A missing recipe, or a kind that is absent or not a string, gives "" and so takes the
        // default branch.
        string kind = recipe is { } r && r.TryGetProperty("kind", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString()! : "";
        switch (kind)
        {
            case "icon":
                // The recipe may point to an icon under another name; without one, the sprite's
                // own name is the icon's name.
                return Icon(Text(recipe!.Value, "icon") ?? name, Color(recipe.Value, "color", Rgba.White));
            case "scene":
                return ScenePicture(Text(recipe!.Value, "scene") ?? name);
            case "runner":
                return Portrait(Color(recipe!.Value, "color", new Rgba(255, 120, 60)), Color(recipe.Value, "color2", new Rgba(60, 90, 230)));
            default:
                // A name without a recipe may still be an icon's name.
                return Icon(IconPainter.IsKnown(name) ? name : "unknown", Rgba.White);
        }
    }

    private static string? Text(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// The fallback covers a missing key, a value that is not a string and text that does not
    /// parse.
    /// </summary>
    private static Rgba Color(JsonElement e, string key, Rgba fallback) =>
        Text(e, key) is { } s && Rgba.TryParse(s, out var c) ? c : fallback;

    private SpriteTexture Icon(string icon, Rgba color)
    {
        byte[] pixels = IconPainter.Paint(icon, color, IconSize);
        // The array is pinned only for the upload, which copies the pixels to the GPU. The image
        // borrows managed memory, so it must not go to UnloadImage.
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = IconSize, Height = IconSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = LoadTextureFromImage(image);
            // Trilinear filtering needs the mipmaps, so they are made first; they keep the icon
            // smooth when it is drawn far below 192 pixels.
            GenTextureMipmaps(ref texture);
            SetTextureFilter(texture, TextureFilter.Trilinear);
            _textures.Add(texture);
            return new SpriteTexture(texture, false);
        }
    }

    private SpriteTexture ScenePicture(string scene)
    {
        var target = LoadRenderTexture(SceneWidth, SceneHeight);
        // Listed before anything can throw, so Dispose frees the target even when the drawing
        // fails.
        _targets.Add(target);
        Runtime? runtime = null;
        // A null result and these exceptions both lead to the placeholder; other exceptions reach
        // the caller. Loading comes before BeginTextureMode, so a failure there cannot leave the
        // target bound.
        try { runtime = _openScene(scene); }
        catch (Exception e) when (e is ContentException or InvalidOperationException or IOException)
        {
            runtime = null;
        }
        BeginTextureMode(target);
        if (runtime != null)
        {
            var env = runtime.ActiveScene.Environment;
            ClearBackground(LitShader.ToColor(env.skyBottom));
            _renderer.Draw(runtime, SceneWidth, SceneHeight, CameraView.LookAt(env.previewEye, env.previewTarget, 50f));
            // The runtime was opened for this one picture, so it is disposed here as soon as it is
            // drawn.
            runtime.Dispose();
        }
        else
        {
            DrawPlaceholder(scene);
        }
        EndTextureMode();
        SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        // OpenGL keeps a render target's rows bottom first, hence FlipY is true.
        return new SpriteTexture(target.Texture, true);
    }

    private void DrawPlaceholder(string scene)
    {
        DrawRectangleGradientV(0, 0, SceneWidth, SceneHeight, new Color(120, 90, 255, 255), new Color(60, 190, 255, 255));
        // Each stripe leans right by the card's full height, so the first starts at x = -360 to
        // reach the top left corner. The strip's points go bottom left, bottom right, top left,
        // top right.
        for (int x = -SceneHeight; x < SceneWidth; x += 70)
            DrawTriangleStrip(new[]
            {
                new Vector2(x, SceneHeight), new Vector2(x + 28, SceneHeight),
                new Vector2(x + SceneHeight, 0), new Vector2(x + SceneHeight + 28, 0),
            }, 4, new Color(255, 255, 255, 28));
        var center = new Vector2(SceneWidth / 2f, SceneHeight / 2f - 50);
        DrawCircleV(center, 70, new Color(255, 255, 255, 60));
        var q = _font.Measure("?", 110);
        _font.Draw("?", center - q / 2, 110, new Color(255, 255, 255, 235));
        string label = SpacedName(scene);
        float size = 72;
        var m = _font.Measure(label, size);
        // Shrinks a label that would come within 20 pixels of the sides: 900 pixels wide at size
        // 72 becomes size 48 and 600 wide. It is then measured again, because the centring needs
        // the new width.
        if (m.X > SceneWidth - 40) size *= (SceneWidth - 40) / m.X;
        m = _font.Measure(label, size);
        var at = new Vector2(SceneWidth / 2f - m.X / 2, SceneHeight - 80 - m.Y / 2);
        _font.Draw(label, at + new Vector2(3, 4), size, new Color(30, 20, 80, 120));
        _font.Draw(label, at, size, new Color(255, 255, 255, 255));
    }

    /// <summary>"Level3" reads "Level 3" on a card.</summary>
    public static string SpacedName(string scene)
    {
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < scene.Length; i++)
        {
            char c = scene[i];
            // A space goes before a digit that follows a non-digit and before a capital that
            // follows a small letter: "BossLevel12" reads "Boss Level 12", while "ABTest" stays as
            // it is.
            if (i > 0 && ((char.IsDigit(c) && !char.IsDigit(scene[i - 1])) || (char.IsUpper(c) && char.IsLower(scene[i - 1])))) sb.Append(' ');
            sb.Append(c);
        }
        return sb.ToString();
    }

    private SpriteTexture Portrait(Rgba color, Rgba color2)
    {
        // With two dollar signs only double braces insert values, so the JSON can keep its single
        // ones. The colours go in as text, in the form Rgba's ToString gives.
        var content = ContentLibrary.Empty.AddScene("Portrait", $$"""
            { "objects": [ { "name": "Runner", "rotation": [0, 15, 0], "components": [
                { "type": "MeshRenderer", "mesh": "Runner", "color": "{{color}}", "color2": "{{color2}}" } ] } ] }
            """);
        using var runtime = new Runtime(new RuntimeOptions { Content = content, Log = new GameLog { EchoToConsole = false } });
        runtime.LoadSceneNow("Portrait");
        var target = LoadRenderTexture(PortraitSize, PortraitSize);
        _targets.Add(target);
        BeginTextureMode(target);
        // The clear background together with sky: false leaves everything around the runner
        // transparent.
        ClearBackground(new Color(0, 0, 0, 0));
        _renderer.Draw(runtime, PortraitSize, PortraitSize, CameraView.LookAt(new Vector3(0.6f, 0.7f, 3.6f), new Vector3(0, 0.05f, 0), 40f), sky: false);
        EndTextureMode();
        SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        return new SpriteTexture(target.Texture, true);
    }

    /// <summary>A runner portrait for the window's icon; the caller unloads the image.</summary>
    public Image WindowIcon()
    {
        // This portrait bypasses the cache: each call renders a new target that lives until
        // Dispose.
        var portrait = Portrait(new Rgba(255, 138, 61), new Rgba(61, 107, 255));
        var image = LoadImageFromTexture(portrait.Texture);
        // The image is a copy in main memory with no FlipY flag to go with it, so its rows are
        // turned here.
        if (portrait.FlipY) ImageFlipVertical(ref image);
        ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        return image;
    }

    /// <summary>
    /// Unloading a target frees its texture too, so those textures must not also be in _textures.
    /// Cached pictures are unusable afterwards.
    /// </summary>
    public void Dispose()
    {
        foreach (var t in _textures) UnloadTexture(t);
        foreach (var t in _targets) UnloadRenderTexture(t);
    }
}
