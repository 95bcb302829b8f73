/*
 * Checks which camera the runtime reports as the main one after objects are disabled, deactivated,
 * destroyed, retagged or kept across loads. A theory row holds a comma-separated list of changes,
 * which the test parses and applies in turn to a freshly loaded scene before comparing the
 * camera's object name with the expected one. A second test covers cameras made in code and
 * cameras that come and go with scene loads.
 */
namespace QuotaRun.Engine.Tests;

public class MainCameraTests
{
    /// <summary>
    /// Scene order is Side, Main, Late. Only Main is tagged, so it wins in the unchanged scene
    /// although Side comes before it.
    /// </summary>
    private const string Cameras = """
        { "objects": [
            { "name": "Side", "components": [ { "type": "Camera" } ] },
            { "name": "Rig", "children": [ { "name": "Main", "tag": "MainCamera", "components": [ { "type": "Camera" } ] } ] },
            { "name": "Late", "components": [ { "type": "Camera" } ] } ] }
        """;

    public static TheoryData<string, string?> Changes => new()
    {
        { "nothing", "Main" },
        // The tagged camera gone, the first camera in scene order takes over.
        { "disable Main", "Side" },
        { "deactivate Rig", "Side" },
        { "destroy Rig", "Side" },
        { "untag Main", "Side" },
        { "disable Main, disable Side", "Late" },
        { "disable Main, disable Side, deactivate Late", null },
        // A camera tagged later, earlier in scene order than the first tagged one.
        { "tag Side", "Side" },
        // Kept objects come after the active scene's.
        { "keep Side, disable Main", "Late" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_main_camera_is_the_first_enabled_tagged_camera_or_else_the_first_enabled_one(string changes, string? expected)
    {
        using var host = TestScenes.Host(ContentLibrary.Empty.AddScene("Cams", Cameras));
        host.Load("Cams");
        var rt = host.Runtime;
        host.Step();
        foreach (var change in changes.Split(", "))
        {
            // "disable Main" gives the verb "disable" and the name "Main". "nothing" has no second
            // word, so the lookup is skipped for it.
            var (verb, name) = (change.Split(' ')[0], change.Split(' ').Last());
            var o = verb == "nothing" ? null : FindAnywhere(rt, name);
            switch (verb)
            {
                case "disable": o!.GetComponent<Camera>()!.Enabled = false; break;
                case "deactivate": o!.SetActive(false); break;
                case "destroy": rt.Destroy(o!); break;
                case "untag": o!.Tag = "Untagged"; break;
                case "tag": o!.Tag = Camera.MainTag; break;
                case "keep": o!.KeepAcrossLoads(); break;
            }
        }
        // The same answer within the frame of the change and after it.
        Assert.Equal(expected, rt.MainCamera?.Name);
        host.Step();
        Assert.Equal(expected, rt.MainCamera?.Name);
    }

    [Fact]
    public void A_camera_created_in_code_or_in_a_new_scene_is_found_and_one_of_the_old_scene_is_not()
    {
        var content = ContentLibrary.Empty.AddScene("Cams", Cameras).AddScene("None", """{ "objects": [] }""");
        using var host = TestScenes.Host(content);
        host.Load("None");
        Assert.Null(host.Runtime.MainCamera);
        var made = host.Runtime.CreateObject("Made");
        made.AddComponent<Camera>();
        Assert.Equal("Made", host.Runtime.MainCamera?.Name);

        host.Load("Cams");
        Assert.Equal("Main", host.Runtime.MainCamera?.Name);
        // The null that follows requires both Main and the earlier Made to be gone, since neither
        // was kept across loads.
        host.Load("None");
        Assert.Null(host.Runtime.MainCamera);
    }

    /// <summary>
    /// Inactive objects are included so that a change can still reach an object switched off
    /// earlier; an unknown name throws.
    /// </summary>
    private static SceneObject FindAnywhere(Runtime rt, string name) =>
        rt.AllObjects(includeInactive: true).First(o => o.Name == name);
}
