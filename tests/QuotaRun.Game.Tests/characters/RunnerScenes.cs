using QuotaRun.Engine;

namespace QuotaRun.Game.Tests;

/// <summary>
/// Small level fixtures for the runner tests over the game's real templates: a 40 x 40 floor tagged
/// "Ground" (top at y = 0), the "Joystick" and "jumpBtn" controls, a main camera with its view child,
/// and a touch area around everything, plus whatever objects a test adds.
/// </summary>
internal static class RunnerScenes
{
    public const string Floor = """{ "name": "Floor", "tag": "Ground", "static": true, "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "size": [40, 1, 40] } ] }""";

    public const string Controls =
        """{ "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [""" +
        """  { "name": "Joystick", "components": [ { "type": "UiRect" }, { "type": "Joystick" } ] },""" +
        """  { "name": "jumpBtn", "components": [ { "type": "UiRect" }, { "type": "Image" }, { "type": "Button" } ] } ] },""" +
        """{ "name": "MainCamera", "tag": "MainCamera", "components": [ { "type": "Camera", "eye": "MainCamera/View" } ], "children": [ { "name": "View" } ] },""" +
        """{ "name": "TouchArea", "tag": "TouchArea", "components": [ { "type": "BoxCollider", "isTrigger": true, "size": [300, 300, 300] } ] }""";

    /// <summary>A host with the floor, the controls and the given objects loaded as the scene "Test".</summary>
    public static HeadlessHost Load(string objects, float frameTime = 0.02f, bool floor = true, bool controls = true, int seed = 1)
    {
        var parts = new List<string>();
        if (floor) parts.Add(Floor);
        if (controls) parts.Add(Controls);
        if (objects.Length > 0) parts.Add(objects);
        var content = Content().AddScene("Test", "{ \"objects\": [" + string.Join(",", parts) + "] }");
        var host = new HeadlessHost(new HeadlessOptions { Content = content, Types = GameAssembly.ComponentTypes, FrameTime = frameTime, Seed = seed });
        host.Load("Test");
        return host;
    }

    /// <summary>The repository's content folder (for its templates), found above the test binaries.</summary>
    public static ContentLibrary Content()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "templates"))) return new ContentLibrary(candidate);
        }
        throw new DirectoryNotFoundException("content/templates not found above the test binaries");
    }

    /// <summary>An object entry built from a template, with extra JSON keys (position, components, ...).</summary>
    public static string Placed(string template, string name, string extra = "") =>
        "{ \"name\": \"" + name + "\", \"template\": \"" + template + "\"" + (extra.Length > 0 ? ", " + extra : "") + " }";
}
