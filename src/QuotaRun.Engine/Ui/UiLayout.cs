using System.Numerics;

namespace QuotaRun.Engine;

/// <summary>A rectangle in pixels, origin top left.</summary>
public readonly record struct UiBox(float X, float Y, float Width, float Height)
{
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>
/// Lays interface elements out: the 1920x1080 reference is scaled uniformly to fit the screen, and
/// the canvas spans the whole screen in reference units, so anchored elements follow its edges.
/// </summary>
public static class UiLayout
{
    public static float Scale(Vector2 screen) =>
        MathF.Max(1e-3f, MathF.Min(screen.X / Canvas.ReferenceWidth, screen.Y / Canvas.ReferenceHeight));

    /// <summary>The element's rectangle in screen pixels.</summary>
    public static UiBox ScreenRect(UiRect rect, Vector2 screen)
    {
        float s = Scale(screen);
        var r = ReferenceRect(rect, screen);
        return new UiBox(r.X * s, r.Y * s, r.Width * s, r.Height * s);
    }

    /// <summary>The element's rectangle in reference units of its canvas.</summary>
    public static UiBox ReferenceRect(UiRect rect, Vector2 screen)
    {
        var parent = ParentRect(rect, screen);
        var min = new Vector2(parent.X, parent.Y) + rect.anchorMin * new Vector2(parent.Width, parent.Height);
        var max = new Vector2(parent.X, parent.Y) + rect.anchorMax * new Vector2(parent.Width, parent.Height);
        var size = max - min + rect.size;
        var pivotPoint = Vector2.Lerp(min, max, rect.pivot) + rect.position;
        var topLeft = pivotPoint - rect.pivot * size;
        return new UiBox(topLeft.X, topLeft.Y, size.X, size.Y);
    }

    private static UiBox ParentRect(UiRect rect, Vector2 screen)
    {
        for (var t = rect.Transform.Parent; t != null; t = t.Parent)
        {
            var pr = t.Owner.GetComponent<UiRect>();
            if (pr != null) return ReferenceRect(pr, screen);
            if (t.Owner.GetComponent<Canvas>() != null) break;
        }
        float s = Scale(screen);
        return new UiBox(0, 0, screen.X / s, screen.Y / s);
    }

    /// <summary>Active canvases in drawing order.</summary>
    public static List<Canvas> Canvases(Runtime runtime)
    {
        var list = runtime.FindAll<Canvas>();
        list.Sort((a, b) => a.sortOrder.CompareTo(b.sortOrder));
        return list;
    }

    /// <summary>
    /// Interface elements of a canvas in drawing order (parents before children). A canvas inside it
    /// draws its own elements in its own turn (its sort order), so a panel can cover the rest.
    /// </summary>
    public static IEnumerable<UiRect> DrawOrder(Canvas canvas)
    {
        foreach (var o in canvas.Object.SelfAndDescendants(includeInactive: false))
        {
            if (o != canvas.Object && InNestedCanvas(o, canvas.Object)) continue;
            var r = o.GetComponent<UiRect>();
            if (r != null && r.IsActiveAndEnabled) yield return r;
        }
    }

    private static bool InNestedCanvas(SceneObject o, SceneObject root)
    {
        for (var t = o.Transform; t != null && t.Owner != root; t = t.Parent)
            if (t.Owner.GetComponent<Canvas>() != null) return true;
        return false;
    }

    /// <summary>The topmost element under a screen point that stops clicks, or null.</summary>
    public static UiRect? HitTest(Runtime runtime, Vector2 screenPoint)
    {
        var screen = runtime.ScreenSize;
        UiRect? hit = null;
        foreach (var canvas in Canvases(runtime))
            foreach (var r in DrawOrder(canvas))
            {
                if (!StopsClicks(r.Object)) continue;
                if (ScreenRect(r, screen).Contains(screenPoint)) hit = r;
            }
        return hit;
    }

    /// <summary>The button a click at a screen point lands on, if any (the hit element or one of its ancestors).</summary>
    public static Button? ButtonAt(Runtime runtime, Vector2 screenPoint)
    {
        var hit = HitTest(runtime, screenPoint);
        return hit?.Object.GetComponentInParent<Button>();
    }

    private static bool StopsClicks(SceneObject o)
    {
        if (o.GetComponent<Button>() is { Enabled: true } || o.GetComponent<Joystick>() is { Enabled: true }) return true;
        var img = o.GetComponent<Image>();
        return img is { Enabled: true, raycastTarget: true };
    }
}
