/*
 * Tests the parts of the interface that can be checked without opening a window: painted icons,
 * font choice, text wrapping, button colours and display names. Icon tests read the painter's raw
 * RGBA bytes, four per pixel with alpha last. The remaining tests call static functions with plain
 * values, and only the sprite recipe and font tests touch the disk.
 */
using QuotaRun.Desktop.Interface;
using QuotaRun.Engine;

namespace QuotaRun.Desktop.Tests;

public class InterfaceTests
{
    /// <summary>
    /// The cases come from the painter's own list, so an icon added there is tested without a
    /// change here.
    /// </summary>
    public static TheoryData<string> Icons()
    {
        var data = new TheoryData<string>();
        foreach (var i in IconPainter.Icons) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Icons))]
    public void Every_icon_is_a_shape_in_its_colour_on_a_clear_ground(string icon)
    {
        const int size = 64;
        var color = new Rgba(255, 210, 63);
        var px = IconPainter.Paint(icon, color, size);
        Assert.Equal(size * size * 4, px.Length);
        // The first and last pixels, two opposite corners, must be fully transparent; for size 64
        // the last alpha byte is at 4095 * 4 + 3 = 16383.
        Assert.Equal(0, px[3]);
        Assert.Equal(0, px[(size * size - 1) * 4 + 3]);
        int solid = 0, inColour = 0;
        for (int i = 0; i < size * size; i++)
        {
            // Soft edge pixels are left out, so that blending with the background cannot distort
            // the colour count.
            if (px[i * 4 + 3] < 250) continue;
            solid++;
            if (Math.Abs(px[i * 4] - color.R) < 8 && Math.Abs(px[i * 4 + 1] - color.G) < 8 && Math.Abs(px[i * 4 + 2] - color.B) < 8) inColour++;
        }
        // Of 4096 pixels, between 204 and 3072 must be solid, which rules out both a nearly empty
        // icon and a filled square.
        Assert.InRange(solid, size * size / 20, size * size * 3 / 4);
        Assert.True(inColour > solid / 5, $"{icon}: {inColour} of {solid} solid pixels in its colour");
    }

    [Fact]
    public void Icons_differ_and_an_unknown_one_still_paints_a_mark()
    {
        // Arrays compare by reference, so Distinct would find every picture different; hashing
        // turns equal pixels into equal strings.
        var hashes = IconPainter.Icons.Select(i => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(IconPainter.Paint(i, Rgba.White, 32)))).ToList();
        Assert.Equal(hashes.Count, hashes.Distinct().Count());
        // Index 3 of every group of four is alpha, so this asks for at least one clearly visible
        // pixel.
        Assert.Contains(IconPainter.Paint("noSuchIcon", Rgba.White, 32).Where((_, i) => i % 4 == 3), a => a > 200);
    }

    [Fact]
    public void Every_icon_the_content_names_is_one_the_painter_knows()
    {
        var content = new ContentLibrary(Path.Combine(AppContext.BaseDirectory, "content"));
        foreach (var name in content.SpriteNames)
        {
            var recipe = content.SpriteRecipe(name)!.Value;
            string kind = recipe.GetProperty("kind").GetString()!;
            Assert.Contains(kind, new[] { "icon", "scene", "runner" });
            // Only recipes of kind "icon" are asked for an "icon" property; GetProperty throws
            // when a property is absent.
            if (kind == "icon") Assert.True(IconPainter.IsKnown(recipe.GetProperty("icon").GetString()!), name);
        }
    }

    [Theory]
    [InlineData(null, "DejaVu Sans|/nonexistent/DejaVuSans-Bold.ttf", false)]
    [InlineData("Nunito", "DejaVu Sans|{font}", false)]
    [InlineData("DejaVu Sans", "DejaVu Sans,DejaVu Sans Bold|{font}", true)]
    [InlineData(null, "Whatever|{font}", true)]
    [InlineData(null, "", false)]
    [InlineData(null, "no bar here", false)]
    public void Fontconfig_answers_count_only_for_the_family_asked_for(string? family, string output, bool found)
    {
        // A real file is needed because the outcome depends on the path existing: with no family
        // asked for, the missing path is refused and this one accepted. One zero byte is enough,
        // so Pick does not judge the contents.
        string font = Path.Combine(Path.GetTempPath(), "quotarun-font-test.ttf");
        File.WriteAllBytes(font, new byte[] { 0 });
        try
        {
            var picked = FontLocator.Pick(family, output.Replace("{font}", font));
            Assert.Equal(found, picked != null);
            if (found) Assert.Equal(font, picked);
        }
        finally
        {
            File.Delete(font);
        }
    }

    [Fact]
    public void Fonts_raylib_cannot_read_are_passed_over()
    {
        // The decision rests on the file name alone, and the case of the extension does not
        // matter.
        Assert.True(FontLocator.IsLoadable("a/b/Font-Bold.TTF"));
        Assert.True(FontLocator.IsLoadable("x.otf"));
        Assert.False(FontLocator.IsLoadable("x.pcf.gz"));
        Assert.False(FontLocator.IsLoadable("x.woff2"));
    }

    [Fact]
    public void Labels_wrap_between_words_and_keep_their_own_line_breaks()
    {
        // Ten units per character makes widths easy to check: "Qualified" is 90, already over the
        // limit of 80, so it gets its own line, and "3 / 12" is 60 and fits on the next.
        float Measure(string s) => s.Length * 10f;
        Assert.Equal(new[] { "Qualified", "3 / 12" }, TextLayout.Wrap("Qualified 3 / 12", 80f, Measure));
        Assert.Equal(new[] { "Let's Go" }, TextLayout.Wrap("Let's Go", 200f, Measure));
        Assert.Equal(new[] { "one", "two three" }, TextLayout.Wrap("one\ntwo three", 200f, Measure));
        // A word longer than the width stands alone rather than vanishing.
        Assert.Equal(new[] { "a", "Supercalifragilistic", "b" }, TextLayout.Wrap("a Supercalifragilistic b", 50f, Measure));
    }

    [Fact]
    public void Buttons_light_up_push_in_and_grey_out()
    {
        var green = new Rgba(81, 207, 102);
        var normal = ButtonLook.For(green, false, false, true);
        var hover = ButtonLook.For(green, true, false, true);
        var pressed = ButtonLook.For(green, true, true, true);
        // Hover and press are both set on purpose: being disabled must win over them.
        var disabled = ButtonLook.For(green, true, true, false);
        static int Sum(Rgba c) => c.R + c.G + c.B;
        Assert.Equal(green, normal.Face);
        Assert.True(Sum(hover.Face) > Sum(normal.Face));
        Assert.True(Sum(pressed.Face) < Sum(normal.Face));
        Assert.True(pressed.Scale < 1f && pressed.PressDepth > 0);
        // The base green has red and green 126 apart, so a gap under 12 means the colour has been
        // drained towards grey.
        Assert.True(Math.Abs(disabled.Face.R - disabled.Face.G) < 12 && disabled.ContentAlpha < 1f);
        Assert.Equal(normal.Scale, ButtonLook.For(green, false, false, true).Scale);
        Assert.Equal("Level 3", SpriteLibrary.SpacedName("Level3"));
        Assert.Equal("Map Selector", SpriteLibrary.SpacedName("MapSelector"));
    }
}
