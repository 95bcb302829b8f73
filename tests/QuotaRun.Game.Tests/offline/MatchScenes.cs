using System.Globalization;
using System.Text;

namespace QuotaRun.Game.Tests;

/// <summary>
/// Small stand-ins for the three offline levels: "Level1" and "Level2" a 10 m wide race lane with
/// the finish 40 m ahead, "Level3" a 14 m square platform over the judge's volume that collects
/// runners falling off it. Each has the HUD with its controls and result panel, the player's runner
/// and 23 AI runners (racing to the finish, or wandering past the platform's edges).
/// </summary>
internal static class MatchScenes
{
    public static string Level(string name) => name == "Level3" ? Platform() : Lane(blocked: false);

    /// <summary>A race lane walled off before its finish, without AI runners: a round that never ends.</summary>
    public static string BlockedLane() => Lane(blocked: true);

    private static string Hud() => """
        { "name": "MainCamera", "tag": "MainCamera", "components": [ { "type": "Camera" } ], "children": [ { "name": "View" } ] },
        { "name": "Canvas", "components": [ { "type": "Canvas" }, { "type": "GameUiController", "qualifiedText": "Canvas/Quota", "exitBtn": "Canvas/Exit" } ], "children": [
            { "name": "Quota", "components": [ { "type": "UiRect" }, { "type": "Text" } ] },
            { "name": "Exit", "components": [ { "type": "UiRect", "position": [-800, -400] }, { "type": "Image" }, { "type": "Button" } ] },
            { "name": "Joystick", "components": [ { "type": "UiRect", "position": [-700, 300] }, { "type": "Joystick" } ] },
            { "name": "jumpBtn", "components": [ { "type": "UiRect", "position": [700, 300] }, { "type": "Image" }, { "type": "Button" } ] },
            { "name": "Panel", "components": [ { "type": "UiRect" }, { "type": "ResultPanel" } ], "children": [
              { "name": "Background", "components": [ { "type": "UiRect" }, { "type": "Image" } ], "children": [
                { "name": "Verdict", "components": [ { "type": "UiRect" }, { "type": "Text" } ] } ] } ] } ] }
        """;

    private static string Lane(bool blocked)
    {
        var sb = new StringBuilder("{ \"objects\": [").Append(Hud()).Append(',');
        sb.Append("""
            { "name": "Floor", "tag": "Ground", "static": true, "position": [0, -0.5, 20], "components": [ { "type": "BoxCollider", "size": [10, 1, 50] } ] },
            { "name": "Goal", "position": [0, 0, 41] },
            { "name": "JudgeOffline", "position": [0, 1, 40], "components": [ { "type": "BoxCollider", "isTrigger": true, "size": [10, 3, 1] },
                { "type": "EndGameOffline", "resultPanel": "Canvas/Panel", "gameType": "Race", "maxPlayers": 24 } ] },
            { "name": "Player", "template": "PlayerRunner", "position": [0, 0, 0] }
            """);
        if (blocked)
        {
            sb.Append(""", { "name": "Wall", "static": true, "position": [0, 2, 30], "components": [ { "type": "BoxCollider", "size": [10, 4, 1] } ] }""");
            return sb.Append("] }").ToString();
        }
        for (int i = 0; i < 23; i++)
        {
            float x = -4f + (i % 8) * (8f / 7f), z = -1.5f - (i / 8) * 1.5f;
            sb.Append(CultureInfo.InvariantCulture, $$""", { "name": "Ai{{i + 1}}", "template": "AiRunner", "position": [{{x}}, 0, {{z}}], "components": [ { "type": "AiMovement", "target": "Goal" } ] }""");
        }
        return sb.Append("] }").ToString();
    }

    private static string Platform()
    {
        var sb = new StringBuilder("{ \"objects\": [").Append(Hud()).Append(',');
        sb.Append("""
            { "name": "Floor", "tag": "Ground", "static": true, "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "size": [14, 1, 14] } ] },
            { "name": "Wander" },
            { "name": "JudgeOffline", "position": [0, -3, 0], "components": [ { "type": "BoxCollider", "isTrigger": true, "size": [80, 4, 80] },
                { "type": "EndGameOffline", "resultPanel": "Canvas/Panel", "gameType": "LastStanding", "maxPlayers": 24 } ] },
            { "name": "Player", "template": "PlayerRunner", "position": [0, 0, -5] }
            """);
        for (int i = 0; i < 23; i++)
        {
            float a = i * MathF.Tau / 23;
            sb.Append(CultureInfo.InvariantCulture, $$""", { "name": "Ai{{i + 1}}", "template": "AiRunner", "position": [{{5 * MathF.Sin(a)}}, 0, {{5 * MathF.Cos(a)}}],""");
            sb.Append("""
                "components": [ { "type": "NavMeshAgent", "enabled": false },
                  { "type": "AiMovement", "target": "Wander", "isRandomAiMovementActive": true, "minX": -14, "maxX": 15, "minZ": -14, "maxZ": 15 } ] }
                """);
        }
        return sb.Append("] }").ToString();
    }
}
