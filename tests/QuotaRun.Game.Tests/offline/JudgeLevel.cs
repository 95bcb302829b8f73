using System.Globalization;
using System.Numerics;
using System.Text;
using QuotaRun.Engine;

namespace QuotaRun.Game.Tests;

/// <summary>
/// A small offline level for the judges: the HUD, the result panel, a level switch holding a spinner,
/// the judge's volume "JudgeOffline" at z = 50, two link volumes ("LinkRace", "LinkFall") at z = -50,
/// the player's runner "Player" and AI runners "Ai1".."AiN" in a row at z = 0, and a ball without
/// <see cref="PlayerData"/>. Runners float (no gravity) and enter a volume when a test moves them in.
/// The map selector and the menu are empty stand-ins; the results screen is the real one.
/// </summary>
internal sealed class JudgeLevel : IDisposable
{
    public static readonly Vector3 Finish = new(0, 1, 50);
    public static readonly Vector3 RaceLink = new(-20, 1, -50);
    public static readonly Vector3 FallLink = new(20, 1, -50);

    private int _nextAi = 1;

    private JudgeLevel(HeadlessHost host, MemorySettingsStore settings, RecordingAnalytics analytics)
    {
        Host = host;
        Settings = settings;
        Analytics = analytics;
    }

    public HeadlessHost Host { get; }
    public RecordingAnalytics Analytics { get; }
    public MemorySettingsStore Settings { get; }
    public EndGameOffline Judge => Host.Find<EndGameOffline>()!;

    /// <param name="gameType">The judge's type as level data writes it (a name or a number).</param>
    public static JudgeLevel Open(string scene, int? nextLevel, string gameType, int aiRunners = 23, bool player = true, string? linkTarget = "JudgeOffline")
    {
        var content = OfflineHost.ContentWithStandIns("MapSelectorOffline", "Main").AddScene(scene, Json(gameType, aiRunners, player, linkTarget));
        var settings = new MemorySettingsStore();
        if (nextLevel is { } n) settings.SetInt(StoredValues.NextLevel, n);
        var analytics = new RecordingAnalytics();
        var host = OfflineHost.Create(content, settings, analytics, frameTime: GameTime.FixedStep);
        var level = new JudgeLevel(host, settings, analytics);
        host.Load(scene);
        host.Step();
        return level;
    }

    /// <summary>Runs past the start countdown: the runners and the held parts are released.</summary>
    public JudgeLevel Started()
    {
        Host.RunSeconds(4.1f);
        return this;
    }

    /// <summary>Moves a runner (or any object) into a volume and runs the frame that reports it; returns its marker.</summary>
    public SceneObject Enter(string name, Vector3? volume = null) => Enter(name, volume, out _);

    public SceneObject Enter(string name, Vector3? volume, out PlayerData? marker)
    {
        var o = Host.Object(name);
        marker = o.GetComponent<PlayerData>();
        o.Transform.Position = volume ?? Finish;
        Host.Step();
        return o;
    }

    /// <summary>The next AI runner that has not entered yet.</summary>
    public SceneObject EnterAi(Vector3? volume = null) => EnterAi(volume, out _);

    public SceneObject EnterAi(Vector3? volume, out PlayerData? marker) => Enter("Ai" + (_nextAi++).ToString(CultureInfo.InvariantCulture), volume, out marker);

    public void EnterAis(int count, Vector3? volume = null)
    {
        for (int i = 0; i < count; i++) EnterAi(volume);
    }

    public string Scene => Host.Scene();
    public string Quota => Host.Label("Quota");
    public (string In, string Out) Counts => (Host.Label("In"), Host.Label("Out"));
    public bool PanelShown => Host.Runtime.Find("Panel") != null;
    public string Verdict => Host.Runtime.AllObjects(includeInactive: true).First(o => o.Name == "Verdict").GetComponent<Text>()!.text;
    public int Status => Settings.GetInt(StoredValues.Status, -99);
    public int NextLevel => Settings.GetInt(StoredValues.NextLevel, -99);

    /// <summary>Runs until the level is replaced; returns the game time of the change and the verdict last shown in the level.</summary>
    public (float At, string Verdict) RunToNextScene(float maxSeconds = 10f)
    {
        string level = Scene;
        float start = Host.Time;
        string verdict = Verdict;
        while (Scene == level)
        {
            if (Host.Time - start > maxSeconds) throw new Xunit.Sdk.XunitException($"still in {level} after {maxSeconds} s");
            verdict = Verdict;
            Host.Step();
        }
        return (Host.Time, verdict);
    }

    /// <summary>
    /// Plays a list of arrivals: "A" the next AI runner, "P" the player, "+N" N seconds of play; a
    /// trailing "!" marks the arrival the returned time is taken at (by default the last arrival).
    /// </summary>
    public float Play(string arrivals, Vector3? volume = null)
    {
        float? marked = null, last = null;
        foreach (var token in arrivals.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (token[0] == '+')
            {
                Host.RunSeconds(float.Parse(token[1..], CultureInfo.InvariantCulture));
                continue;
            }
            int times = token.TrimEnd('!').Length > 1 ? int.Parse(token.TrimEnd('!')[..^1], CultureInfo.InvariantCulture) : 1;
            for (int i = 0; i < times; i++)
            {
                if (token.TrimEnd('!')[^1] == 'P') Enter("Player", volume);
                else EnterAi(volume);
            }
            last = Host.Time;
            if (token.EndsWith('!')) marked = Host.Time;
        }
        return marked ?? last ?? Host.Time;
    }

    public void Dispose() => Host.Dispose();

    private static string Json(string gameType, int aiRunners, bool player, string? linkTarget)
    {
        string type = int.TryParse(gameType, out _) ? gameType : "\"" + gameType + "\"";
        string target = linkTarget is null ? "" : $", \"originalEndGame\": \"{linkTarget}\"";
        var sb = new StringBuilder();
        sb.Append("""
            { "objects": [
              { "name": "Hud", "components": [ { "type": "GameUiController", "qualifiedText": "Hud/Quota", "eliminatedCountText": "Hud/Out", "qualifiedCountText": "Hud/In" } ],
                "children": [
                  { "name": "Quota", "components": [ { "type": "Text", "text": "quota" } ] },
                  { "name": "Out", "components": [ { "type": "Text", "text": "out" } ] },
                  { "name": "In", "components": [ { "type": "Text", "text": "in" } ] } ] },
              { "name": "Panel", "components": [ { "type": "ResultPanel" } ], "children": [
                  { "name": "Background", "components": [ { "type": "Image" } ], "children": [
                    { "name": "Verdict", "components": [ { "type": "Text", "text": "" } ] } ] } ] },
              { "name": "Spinner", "components": [ { "type": "Rotation", "speed": 90 } ] },
              { "name": "Switch", "components": [ { "type": "GameTimeController", "gameObjects": ["Spinner"] } ] },
              { "name": "Ball", "position": [0, 1, -20], "components": [ { "type": "Rigidbody", "useGravity": false }, { "type": "SphereCollider", "radius": 0.5 } ] },
            """);
        sb.Append($$"""
              { "name": "JudgeOffline", "position": [0, 1, 50], "components": [ { "type": "BoxCollider", "isTrigger": true, "size": [10, 4, 2] },
                  { "type": "EndGameOffline", "resultPanel": "Panel", "gameType": {{type}}, "maxPlayers": 24 } ] },
              { "name": "LinkRace", "position": [-20, 1, -50], "components": [ { "type": "BoxCollider", "isTrigger": true, "size": [4, 4, 2] },
                  { "type": "EndGameLink", "gameType": "Race"{{target}} } ] },
              { "name": "LinkFall", "position": [20, 1, -50], "components": [ { "type": "BoxCollider", "isTrigger": true, "size": [4, 4, 2] },
                  { "type": "EndGameLink", "gameType": "LastStanding"{{target}} } ] }
            """);
        if (player) sb.Append(Runner("Player", 0, "{ \"type\": \"PlayerInputController\" }"));
        for (int i = 1; i <= aiRunners; i++) sb.Append(Runner("Ai" + i.ToString(CultureInfo.InvariantCulture), i * 3, "{ \"type\": \"AiMovement\" }"));
        sb.Append("] }");
        return sb.ToString();
    }

    private static string Runner(string name, int x, string controller) =>
        ", { \"name\": \"" + name + "\", \"position\": [" + x.ToString(CultureInfo.InvariantCulture) + ", 1, 0], \"components\": [" +
        " { \"type\": \"Rigidbody\", \"useGravity\": false, \"canSleep\": false, \"freezeRotation\": true }," +
        " { \"type\": \"CapsuleCollider\", \"radius\": 0.4, \"height\": 1.8 }, { \"type\": \"PlayerData\" }, " + controller + " ] }";
}
