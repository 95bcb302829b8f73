using System.Globalization;
using System.Text;
using QuotaRun.Engine;
using QuotaRun.Game;

namespace QuotaRun.Bench;

/// <summary>
/// One simulated frame (1/60 s) of a course laid out as a level from every obstacle template: spinning
/// beams, seesaws, swinging pendulums, oscillating platforms, cannons, flash launchers and falling
/// floors, with the game's own runners (the player's, played by the autopilot, and 23 AI runners)
/// racing from the start line to the finish markers at its far end and held racing there (see
/// <see cref="LevelField"/>); a fall lands a runner on the start marker, as the levels' catch volumes do.
/// Sampled after 30 seconds of play, when balls and flashes are about.
/// </summary>
public static class ObstacleCourseBench
{
    public const string SceneName = "Course";

    public static ContentLibrary Content()
    {
        var c = CultureInfo.InvariantCulture;
        var course = new List<string>
        {
            """{ "name": "Ground", "tag": "Ground", "static": true, "position": [0, -0.5, 60], "components": [ { "type": "BoxCollider", "size": [40, 1, 140] } ] }""",
            """{ "name": "FallCatch", "position": [0, -8, 60], "components": [ { "type": "BoxCollider", "isTrigger": true, "size": [120, 4, 220] }, { "type": "PlayerRespawner", "respawnPos": "Course/StartPoint" } ] }""",
            """{ "name": "Abyss", "template": "CleanupZone", "position": [0, -15, 60], "scale": [4, 1, 4] }""",
            """{ "name": "StartPoint", "position": [0, 0.1, -3] }""",
        };
        void Place(string template, int count, float x0, float dx, float y, float z0, float dz)
        {
            for (int i = 0; i < count; i++)
                course.Add(string.Create(c, $$"""{ "name": "{{template}}{{i}}", "template": "{{template}}", "position": [{{x0 + dx * i}}, {{y}}, {{z0 + dz * i}}] }"""));
        }
        Place("SpinningBeam", 12, -12, 0, 0, 5, 10);
        Place("Seesaw", 6, 10, 0, 3, 10, 20);
        Place("Pendulum", 6, -4, 0, 6.5f, 15, 20);
        Place("OscillatingPlatform", 8, 4, 0, 1, 0, 15);
        Place("Cannon", 3, -18, 0, 1.6f, 30, 30);
        Place("FlashLauncher", 2, 0, 8, 0.75f, 110, 0);
        Place("FallingFloor", 2, 12, -24, 0.2f, 125, 0);
        for (int i = 0; i < 6; i++) course.Add(string.Create(c, $$"""{ "name": "Spot{{i}}", "position": [{{-15 + i * 6}}, 0, 130] }"""));

        var runners = new List<string>
        {
            """{ "name": "Player", "template": "PlayerRunner", "position": [1, 0, 0], "components": [ { "type": "PlayerInputController" }, { "type": "PlayerData", "userId": "You" } ] }""",
        };
        for (int i = 1; i < 24; i++)
            runners.Add(string.Create(c, $$"""
                { "name": "AI {{i}}", "template": "AiRunner", "position": [{{-15 + (i % 8) * 4}}, 0, {{-(i / 8) * 2}}],
                  "components": [ { "type": "PlayerData", "userId": "AI {{i}}" }, { "type": "AiMovement", "target": "Course/Spot{{i % 6}}" } ] }
                """));

        var scene = new StringBuilder()
            .Append("""{ "name": "Course", "objects": [ { "name": "Course", "children": [""").AppendJoin(",\n", course).Append("] },\n")
            .Append("""
                { "name": "Main Camera", "tag": "MainCamera", "position": [1, 2, -4], "components": [ { "type": "Camera", "eye": "Main Camera/View" } ],
                  "children": [ { "name": "View", "position": [0, 1.2, -2.5], "rotation": [18, 0, 0] } ] },
                { "name": "Hud", "template": "LevelHud" },
                { "name": "JudgeOffline", "position": [0, 2, 134], "components": [ { "type": "BoxCollider", "isTrigger": true, "size": [40, 4, 4] },
                  { "type": "EndGameOffline", "resultPanel": "Hud/ResultPanel", "gameType": "Race", "maxPlayers": 24 } ] },
                { "name": "Runners", "children": [
                """).AppendJoin(",\n", runners).Append("] } ] }").ToString();
        return ContentLibrary.Locate().AddScene(SceneName, scene);
    }

    public static LevelField Open() => LevelField.Open(Content(), SceneName, nextLevel: 2);

    public static void Run()
    {
        Console.WriteLine("obstacle-course: " + Harness.Settings());
        Harness.WarmUp("obstacle course", () => Open().Piloted(), f => f.Play(1f / 60f), 30 * 60);
        using var field = Open();
        var rt = field.Runtime;
        var sampler = new FrameSampler();
        Action pilot = field.Pilot.Update;
        rt.AddFramePump(() => sampler.Exclude(pilot));
        for (int i = 0; i < 30 * 60; i++) field.Play(1f / 60f);
        for (int i = 0; i < 3000; i++)
        {
            field.Hold();
            sampler.Sample(() => rt.Frame(1f / 60f));
        }
        sampler.Report($"obstacle course frame, {field.Field} runners ({rt.Physics.BodyCount} bodies)");
        field.CheckWhole("obstacle-course");
    }
}
