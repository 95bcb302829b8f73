/*
 * Draws one frame of interface per call to Draw, back to front, in pixels of the given screen
 * size. Each element's box comes from the layout, is shifted and scaled by the state of the button
 * it sits in, and is then used for its image, joystick and text in that order. Sizes given in
 * reference units are multiplied by the layout scale. The class owns its mask and label cache,
 * while the font and sprites are borrowed and must outlive its use.
 */
using System.Numerics;
using QuotaRun.Desktop.Rendering;
using QuotaRun.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Image = QuotaRun.Engine.Image;

namespace QuotaRun.Desktop.Interface;

/// <summary>
/// Draws the interface over the 3D view: canvases in sort order, their elements in hierarchy order,
/// laid out by the engine from the 1920x1080 reference. Buttons are chunky rounded shapes that light
/// up under the pointer, push in while held and grey out when disabled; their contents follow them.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    private readonly UiFont _font;
    private readonly SpriteLibrary _sprites;
    /// <summary>
    /// Set at the start of each Draw, so that DrawElement can lay out a button other than the
    /// element it is drawing.
    /// </summary>
    private Vector2 _screen;
    private readonly RoundedMask _rounded = new();
    private readonly LabelCache _labels;

    public UiRenderer(UiFont font, SpriteLibrary sprites)
    {
        _font = font;
        _sprites = sprites;
        _labels = new LabelCache(font);
    }

    public void Draw(Runtime runtime, int width, int height)
    {
        var screen = _screen = new Vector2(width, height);
        float scale = UiLayout.Scale(screen);
        _labels.NextFrame();
        foreach (var canvas in UiLayout.Canvases(runtime))
            foreach (var rect in UiLayout.DrawOrder(canvas))
                DrawElement(rect, UiLayout.ScreenRect(rect, screen), scale);
    }

    private void DrawElement(UiRect rect, UiBox box, float scale)
    {
        var o = rect.Object;
        var button = o.GetComponentInParent<Button>();
        // Tells the button's own object from the things inside it: both move with the button, but
        // only its own image takes the button's colours.
        bool own = button != null && button.Object == o;
        // White will do here, as only the press depth, content alpha and scale are used; the face
        // colours are worked out later from the image's colour.
        var state = button == null ? (ButtonLook?)null : ButtonLook.For(Rgba.White, button.IsHovered, button.IsPressed, button.interactable);
        float push = state is { } s0 ? s0.PressDepth * 5f * scale : 0f;
        float alpha = state?.ContentAlpha ?? 1f;
        if (state is { } s1 && button != null)
        {
            // Everything inside a button scales about the button's own centre.
            var owner = button.Object.GetComponent<UiRect>();
            // Scaling a child about its own centre would make it drift against the face. A button
            // without a UiRect falls back to the element's centre.
            var center = owner != null ? UiLayout.ScreenRect(owner, _screen).Center : box.Center;
            box = Scale(box, center, s1.Scale);
            // Added after scaling, so the push is not shrunk along with the box.
            box = box with { Y = box.Y + push };
        }

        var image = o.GetComponent<Image>();
        if (image is { Enabled: true })
        {
            // A button without a sprite gets the raised face; with one, its picture is drawn in
            // the look's face colour.
            if (own && image.sprite == null) DrawButtonFace(image, box, button!, scale);
            else DrawImage(image, box, scale, alpha, own ? button : null);
        }

        var joystick = o.GetComponent<Joystick>();
        if (joystick is { Enabled: true }) DrawJoystick(joystick, box, scale);

        var text = o.GetComponent<Text>();
        if (text is { Enabled: true } && text.text.Length > 0) DrawText(text, box, scale, alpha);
    }

    /// <summary>
    /// For example, with the centre at 100 and s = 0.9, a box from 60 to 140 becomes 64 to 136.
    /// </summary>
    private static UiBox Scale(UiBox b, Vector2 center, float s) =>
        s == 1f ? b : new UiBox(center.X + (b.X - center.X) * s, center.Y + (b.Y - center.Y) * s, b.Width * s, b.Height * s);

    private static Rectangle R(UiBox b) => new(b.X, b.Y, b.Width, b.Height);

    private static Color C(Rgba c, float alpha = 1f) => new(c.R, c.G, c.B, (byte)Math.Clamp(c.A * alpha, 0, 255));

    /// <summary>
    /// One segment per 6 pixels of the shorter side: 60 pixels give 10, and the clamp keeps tiny
    /// buttons round and large ones cheap.
    /// </summary>
    private static int Segments(UiBox b) => Math.Clamp((int)(MathF.Min(b.Width, b.Height) / 6f), 6, 24);

    private static void DrawButtonFace(Image image, UiBox box, Button button, float scale)
    {
        var look = ButtonLook.For(image.color, button.IsHovered, button.IsPressed, button.interactable);
        // At scale 1 the lip is 8 pixels at rest and 2.8 at a press depth of 1. That loss of 5.2
        // nearly matches the 5 pixels the box is pushed down, so the base seems to stay still
        // while the face sinks.
        float depth = MathF.Max(3f, 8f * scale) * (1f - look.PressDepth * 0.65f);
        float round = image.roundness > 0 ? image.roundness : 0.35f;
        int seg = Segments(box);
        var shadowBox = box with { Y = box.Y + depth };
        // Painted from the back: soft shadow, lip, face, gloss. The two fixed colours take the
        // image's alpha, so a faded button fades as a whole.
        DrawRectangleRounded(R(shadowBox with { Y = shadowBox.Y + 3 * scale }), round, seg, new Color(0, 0, 30, (int)(45 * image.color.A / 255f)));
        DrawRectangleRounded(R(shadowBox), round, seg, C(look.Shadow));
        DrawRectangleRounded(R(box), round, seg, C(look.Face));
        // A soft gloss over the upper half.
        var gloss = new UiBox(box.X + box.Width * 0.04f, box.Y + box.Height * 0.08f, box.Width * 0.92f, box.Height * 0.4f);
        DrawRectangleRounded(R(gloss), round, seg, new Color(255, 255, 255, (int)(22 * image.color.A / 255f)));
    }

    private void DrawImage(Image image, UiBox box, float scale, float alpha, Button? ownButton)
    {
        var color = image.color;
        if (ownButton != null) color = ButtonLook.For(color, ownButton.IsHovered, ownButton.IsPressed, ownButton.interactable).Face;
        if (image.sprite is { } sprite)
        {
            var tex = _sprites.Get(sprite.Name);
            float tw = tex.Texture.Width, th = tex.Texture.Height;
            var dest = box;
            if (image.preserveAspect && tw > 0 && th > 0)
            {
                // The smaller ratio fits the whole picture: 640x360 in a 200x200 box gives s =
                // 0.3125, drawn at 200x112.5 and centred.
                float s = MathF.Min(box.Width / tw, box.Height / th);
                dest = new UiBox(box.Center.X - tw * s / 2, box.Center.Y - th * s / 2, tw * s, th * s);
            }
            // A negative source height makes raylib draw the texture upside down, which turns
            // render targets upright.
            var source = new Rectangle(0, 0, tw, tex.FlipY ? -th : th);
            // The mask takes dest and not box, so the corners follow the picture even where it
            // leaves part of the box empty.
            if (image.roundness > 0) _rounded.Begin(dest, image.roundness);
            DrawTexturePro(tex.Texture, source, R(dest), Vector2.Zero, 0f, C(color, alpha));
            if (image.roundness > 0) _rounded.End();
            return;
        }
        if (color.A == 0) return;
        if (image.roundness > 0) DrawRectangleRounded(R(box), Math.Clamp(image.roundness, 0f, 1f), Segments(box), C(color, alpha));
        else DrawRectangleRec(R(box), C(color, alpha));
    }

    private static void DrawJoystick(Joystick joystick, UiBox box, float scale)
    {
        var center = box.Center;
        float radius = MathF.Min(box.Width, box.Height) / 2f;
        DrawCircleV(center + new Vector2(0, 4 * scale), radius, new Color(0, 0, 40, 50));
        DrawCircleV(center, radius, new Color(255, 255, 255, 60));
        DrawRing(center, radius - 6f * scale, radius, 0, 360, 48, new Color(255, 255, 255, 170));
        var axes = joystick.Axes;
        // The knob's travel stops at 70% of the radius: a 200 pixel box with a handleRange of 90
        // at scale 1 gives 70.
        float reach = MathF.Min(joystick.handleRange * scale, radius * 0.7f);
        // Y is negated because the stick's axis points up while screen coordinates grow downwards.
        var knob = center + new Vector2(axes.X, -axes.Y) * reach;
        float knobR = radius * 0.42f;
        DrawCircleV(knob + new Vector2(0, 5 * scale), knobR, new Color(0, 0, 40, 70));
        DrawCircleV(knob, knobR, new Color(255, 255, 255, 235));
        DrawCircleV(knob - new Vector2(0, knobR * 0.25f), knobR * 0.6f, new Color(255, 255, 255, 255));
        DrawRing(knob, knobR - 3f * scale, knobR, 0, 360, 32, new Color(150, 170, 230, 255));
    }

    private void DrawText(Text text, UiBox box, float scale, float alpha)
    {
        float size = MathF.Max(6f, text.fontSize * scale);
        // Wrapping measures at the size used for drawing, so the line breaks match what appears.
        var lines = TextLayout.Wrap(text.text, box.Width, s => _font.Measure(s, size).X);
        float lineHeight = size * 1.08f;
        float total = lineHeight * lines.Count;
        // Centres the block and puts half the spare line space above the first line: two lines of
        // size 100 around y = 300 take 216 pixels and start at 192 + 4 = 196.
        float y = box.Center.Y - total / 2f + (lineHeight - size) / 2f;
        var color = C(text.color, alpha);
        float outline = MathF.Max(2f, size * 0.07f);
        var outlineColor = new Color(20, 16, 50, (int)(220 * text.color.A / 255f));
        foreach (var line in lines)
        {
            var m = _font.Measure(line, size);
            float x = text.alignment switch
            {
                TextAlign.Left => box.X,
                TextAlign.Right => box.X + box.Width - m.X,
                _ => box.Center.X - m.X / 2f,
            };
            // Whole pixels keep the glyphs sharp. y itself stays unrounded, so the error does not
            // add up over the lines.
            var pos = new Vector2(MathF.Round(x), MathF.Round(y));
            // The outlined path takes the plain text colour and the alpha apart; handing it color
            // would pass on the fade twice.
            if (text.outline) _labels.Draw(line, size, C(text.color), outlineColor, outline, pos, alpha);
            else _font.Draw(line, pos, size, color);
            y += lineHeight;
        }
    }

    /// <summary>
    /// Frees only what the constructor and field initialisers made; the font and sprites are left
    /// to their owner.
    /// </summary>
    public void Dispose()
    {
        _rounded.Dispose();
        _labels.Dispose();
    }
}
