using System.Numerics;
using QuotaRun.Engine;
using QuotaRun.Game;

namespace QuotaRun.Bench;

/// <summary>
/// A real level with its whole offline field as the game plays it in its round (Level1 the first,
/// Level2 the second, Level3 the third, so each is judged with its own quota), opened on a fixed seed
/// and run past "Let's Go". <see cref="Hold"/> keeps the field racing: a runner about to cross the
/// finish of a race, or falling toward the judge's volume of a last-standing course, goes back to the
/// spot the level placed it on and sets off again, so no runner is judged and the field stays whole for
/// as long as a benchmark samples. The player's runner is played by the autopilot.
/// </summary>
public sealed class LevelField : IDisposable
{
    /// <summary>How near the finish volume of a race a runner comes before it is sent back.</summary>
    private const float FinishMargin = 3f;
    /// <summary>How far above the top of a last-standing judge's volume a falling runner is sent back.</summary>
    private const float FallMargin = 2f;

    private readonly Dictionary<SceneObject, Vector3> _starts = new();
    private readonly EndGameOffline _judge;
    private readonly (Vector3 Min, Vector3 Max) _volume;

    private LevelField(Runtime runtime, string level)
    {
        Runtime = runtime;
        Level = level;
        _judge = runtime.FindFirst<EndGameOffline>() ?? throw new InvalidOperationException($"{level} has no offline judge");
        _volume = _judge.GetComponent<Collider>()!.WorldBounds();
        foreach (var runner in runtime.FindAll<PlayerData>()) _starts[runner.Object] = runner.Transform.Position;
        Field = _starts.Count;
        Pilot = new Autopilot(runtime);
    }

    public Runtime Runtime { get; }
    public string Level { get; }
    public Autopilot Pilot { get; }

    /// <summary>Runners on the course when the race started.</summary>
    public int Field { get; }

    /// <summary>Runners sent back to their start spot so far.</summary>
    public int SentBack { get; private set; }

    /// <summary>Opens <paramref name="level"/> in its round and runs it until every runner may move.</summary>
    // "nextLevel" names the round: 2 for the first course, 3 for the second, 4 for the third.
    public static LevelField Open(string level, int seed = 7) => Open(ContentLibrary.Locate(), level, level[^1] - '0' + 1, seed);

    /// <summary>Opens a scene laid out as a level, in the round that <paramref name="nextLevel"/> names.</summary>
    public static LevelField Open(ContentLibrary content, string level, int nextLevel, int seed = 7)
    {
        var settings = new MemorySettingsStore();
        settings.SetInt(StoredValues.NextLevel, nextLevel);
        var rt = new Runtime(new RuntimeOptions
        {
            Content = content,
            Settings = settings,
            Log = new GameLog { EchoToConsole = false },
            Seed = seed,
            Types = GameAssembly.ComponentTypes,
            SynchronousSceneLoads = true,
        });
        GameSetup.Configure(rt, new GameConfig());
        rt.LoadSceneNow(level);
        var field = new LevelField(rt, level);
        // "Let's Go" comes 4 s in; a little more lets the AI runners leave the line.
        for (int i = 0; i < 5f / GameTime.FixedStep && !field.Started; i++) rt.Frame(GameTime.FixedStep);
        for (int i = 0; i < 25; i++) rt.Frame(GameTime.FixedStep);
        if (!field.Started) throw new InvalidOperationException($"{level}: the race did not start within 5 s");
        return field;
    }

    private bool Started => Runtime.FindFirst<PlayerInputController>() is { canMove: true };

    /// <summary>Runners still on the course and not judged.</summary>
    public int OnCourse
    {
        get
        {
            return Runtime.FindAll<PlayerData>().Count(r => r.status == STATUS.Idle && !r.Object.IsDestroyed && _starts.ContainsKey(r.Object));
        }
    }

    /// <summary>The field with the autopilot playing the player's runner on every frame (a scene to warm code on).</summary>
    public LevelField Piloted()
    {
        Runtime.AddFramePump(Pilot.Update);
        return this;
    }

    /// <summary>One frame of the race held racing: <see cref="Hold"/>, then the frame.</summary>
    public void Play(float deltaTime)
    {
        Hold();
        Runtime.Frame(deltaTime);
    }

    /// <summary>Sends back every runner about to be judged; call it between frames.</summary>
    public void Hold()
    {
        foreach (var runner in Runtime.FindAll<PlayerData>())
        {
            var o = runner.Object;
            if (!_starts.TryGetValue(o, out var start) || !AboutToBeJudged(o.Transform.Position)) continue;
            SentBack++;
            o.Transform.Position = start;
            if (o.GetComponent<Rigidbody>() is { } body) body.Velocity = Vector3.Zero;
            o.GetComponent<AiMovement>()?.startMoving();
        }
    }

    private bool AboutToBeJudged(Vector3 p)
    {
        if (_judge.gameType == EndGameOffline.GameType.LastStanding) return p.Y < _volume.Max.Y + FallMargin;
        float dx = MathF.Max(0, MathF.Max(_volume.Min.X - p.X, p.X - _volume.Max.X));
        float dz = MathF.Max(0, MathF.Max(_volume.Min.Z - p.Z, p.Z - _volume.Max.Z));
        return dx * dx + dz * dz < FinishMargin * FinishMargin;
    }

    /// <summary>Fails when runners were lost while the figures were taken.</summary>
    public void CheckWhole(string what)
    {
        int onCourse = OnCourse;
        Console.WriteLine($"  {what}: {onCourse} of {Field} runners on the course at the end ({SentBack} sent back to their start spot on the way)");
        if (onCourse != Field) throw new InvalidOperationException($"{what}: the field shrank from {Field} to {onCourse} runners while it was measured");
    }

    public void Dispose() => Runtime.Dispose();
}
