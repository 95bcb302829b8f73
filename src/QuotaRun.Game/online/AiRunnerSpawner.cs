using System.Collections;
using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// Fills the seats of an online round that no player takes with AI runners. The room host creates them through the
/// room service as networked runners it owns (seat numbers 1 upward, at the spawn points after the players'),
/// and drives them with their <see cref="AiMovement"/>; every other client sees them as it sees players' runners.
/// When the player who runs them leaves, the room host makes the ones still racing again where they were last seen.
/// A judged AI runner leaves the course a moment later, as offline.
/// </summary>
public sealed class AiRunnerSpawner : Component
{
    /// <summary>Seconds a judged AI runner stays on the course.</summary>
    public const float RetireSeconds = 2f;

    /// <summary>The template of the AI runners.</summary>
    public string template = "OnlineAiRunner";
    /// <summary>An inactive runner that shows how the level's AI runners race (see <see cref="RunnerModel"/>).</summary>
    public SceneObject? model;
    /// <summary>The goals of the AI runners, by seat (the list wraps).</summary>
    public SceneObject[] targets = [];

    // The AI runners this client made, by seat (the judge learns of a runner only once it first runs).
    private readonly Dictionary<int, SceneObject> _made = new();
    private readonly HashSet<int> _retired = new();

    protected override void Start() => fillSeats();

    /// <summary>
    /// On the room host: creates the AI runner of every seat of the round that has none racing and is not judged yet.
    /// The round's field is the room's rule; the players who started it take the first seats.
    /// </summary>
    public void fillSeats()
    {
        var service = Runtime.Multiplayer();
        if (service is not { IsHost: true } || service.CurrentRoom is not { } room || FindFirst<EndGame>() is not { } judge) return;
        var rules = MatchProtocol.Rules(room);
        var roster = OnlineMatch.Of(Runtime).Roster;
        int players = roster.Count > 0 ? roster.Count : room.PlayerCount;
        int seats = rules.FieldSize - players;
        var spawner = FindFirst<PlayerSpawner>();
        bool started = FindFirst<GameUiController>() is { startTime: < 0 };
        for (int seat = 1; seat <= seats; seat++)
        {
            if (_retired.Contains(seat) || _made.TryGetValue(seat, out var made) && !made.IsDestroyed) continue;
            var known = judge.Runners.All.Where(r => r.IsAi && r.Seat == seat).ToList();
            if (known.Any(r => r.IsLive || isJudged(judge, r.ViewId))) continue;
            var (position, rotation) = known.Count > 0
                ? (known[^1].Position, known[^1].View.Transform.Rotation)
                : spawner?.spawnPoint(players + seat - 1) ?? (Transform.Position, Quaternion.Identity);
            create(service, seat, position, rotation, started);
        }
    }

    /// <summary>Takes a judged AI runner off the course after <see cref="RetireSeconds"/>.</summary>
    public void retire(SceneObject runner)
    {
        runner.GetComponent<AiMovement>()?.stopMoving();
        if (runner.GetComponent<OnlineRunner>() is { IsAi: true } ai) _retired.Add(ai.Seat);
        StartRoutine(removeLater(runner));
    }

    private void create(IMultiplayer service, int seat, Vector3 position, Quaternion rotation, bool started)
    {
        var runner = service.Instantiate(template, position, rotation, 0, [MatchProtocol.AiRunnerCreationMark, seat]);
        if (runner == null) return;
        _made[seat] = runner;
        RunnerModel.Apply(model, runner);
        if (runner.GetComponent<AiMovement>() is not { } ai) return;
        if (targets.Length > 0) ai.target = targets[(seat - 1) % targets.Length];
        // A runner that wanders about the course starts from where it stands.
        if (ai.isRandomAiMovementActive && ai.target != null) ai.target.Transform.Position = position;
        if (started) ai.startMoving();
    }

    private IEnumerator removeLater(SceneObject runner)
    {
        yield return new Wait(RetireSeconds);
        if (!runner.IsDestroyed) Destroy(runner);
    }

    private static bool isJudged(EndGame judge, int viewId) => judge.qualifiedPlayers.Contains(viewId) || judge.eliminatedPayers.Contains(viewId);
}
