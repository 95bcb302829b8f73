/*
 * Loads each level either with its offline part or, through a scene part filter, with its online
 * part, and checks that the objects the game looks up are there and behave. Offline, the tests
 * step through the countdown and watch labels, runners and held obstacles before and after the
 * release. Online, they check the judge, clock, spawner and link volume, since that part brings no
 * runners. Two further tests guard the view of the player's own runner, one by casting rays in the
 * running scene and one by measuring distances between spawn points.
 */
using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game.Tests;

/// <summary>What every level scene has to hold for the HUD, the runners, the judges and the online spawner.</summary>
public class LevelSceneTests
{
    /// <summary>
    /// The AI count leaves out the player, and each quota is half the whole offline field: 23 AI
    /// runners and the player make 24, so 12 qualify.
    /// </summary>
    public static TheoryData<string, int, int, string> Levels => new()
    {
        // level, AI runners, online spawn points, quota shown before the judge speaks
        { "Level1", 23, 8, "0/12" },
        { "Level2", 11, 8, "0/6" },
        { "Level3", 5, 8, "0/3" },
    };

    private static HeadlessHost Host(string level, bool online = false)
    {
        // The stored course marker the map selector would have left for this level.
        var settings = new MemorySettingsStore();
        // The marker is one more than the level's number: "Level2" stores 3. Only the last
        // character is read, so this works for names ending in a single digit.
        settings.SetInt(StoredValues.NextLevel, level[^1] - '0' + 1);
        // The part filter goes in through the options so that it is in place before Load reads the
        // scene. Without it the level comes up with its offline part.
        var host = new HeadlessHost(new HeadlessOptions
        {
            Types = GameAssembly.ComponentTypes,
            Settings = settings,
            Configure = online ? r => r.ScenePartFilter = part => part == "online" : null,
        });
        host.Load(level);
        return host;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_counts_down_releases_its_field_and_parts_and_shows_its_labels(string level, int aiCount, int _, string quota)
    {
        using var host = Host(level);
        // The stick is pushed forward from the very start, so a runner that is not held back would
        // show it by moving during the countdown.
        host.SetJoystick(0, 1);
        var player = host.Runtime.FindFirst<PlayerInputController>()!;
        var ais = host.Runtime.FindAll<AiMovement>();
        // Copied into a list once, so that the same objects are checked while held and again after
        // the release.
        var held = host.Runtime.FindFirst<GameTimeController>()!.gameObjects.Select(o => o!).ToList();
        Assert.Equal(aiCount, ais.Count);
        Assert.NotEmpty(held);
        var start = player.Transform.Position;

        host.Step();
        Assert.Equal(quota, host.Label("QuotaText"));
        Assert.Equal("0", host.Label("QualifiedCount"));
        Assert.Equal("0", host.Label("EliminatedCount"));
        Assert.NotEmpty(host.Label("TimeText"));
        Assert.NotNull(host.Runtime.Find("Joystick")?.GetComponent<Joystick>());
        Assert.NotNull(host.Runtime.Find("jumpBtn")?.GetComponent<Button>());
        Assert.DoesNotContain(host.Runtime.FindAllIncludingInactive<ResultPanel>(), p => p.Object.ActiveSelf);

        // Records the label only when its text changes. The first entry is whatever the label
        // showed before the loop, which is why the comparison skips it.
        var seen = new List<string> { host.Label("Countdown") };
        // Stops just short of the release. The 0.2 s run further down then crosses it, which pins
        // the start to between about 3.9 and 4.1 s.
        while (host.Time < 3.9f)
        {
            host.Step();
            if (host.Label("Countdown") != seen[^1]) seen.Add(host.Label("Countdown"));
        }
        Assert.Equal(new[] { "3", "2", "1" }, seen.Skip(1));
        Assert.False(player.canMove);
        // The 0.2 m of slack leaves room for the runner to settle on the ground without counting
        // as a start.
        Assert.True(Vector3.Distance(start, player.Transform.Position) < 0.2f, "the player moved before the start");
        Assert.All(ais, a => Assert.False(a.canMove));
        // Only scripts have to be off while the parts are held; other components, such as
        // colliders, are filtered out and not judged.
        Assert.All(held, o => Assert.All(o.GetComponentsInChildren<Component>().Where(ScriptComponents.IsScript), c => Assert.False(c.Enabled)));

        host.RunSeconds(0.2f);
        Assert.Equal("Let's Go", host.Label("Countdown"));
        Assert.True(player.canMove);
        // Each AI runner sets off once its own reaction time has passed.
        Assert.True(host.RunUntil(() => ais.All(a => a.canMove), ais.Max(a => a.reaction) + 0.1f), "an AI runner did not set off");
        Assert.All(held, o => Assert.All(o.GetComponentsInChildren<Component>().Where(ScriptComponents.IsScript), c => Assert.True(c.Enabled)));
        host.RunSeconds(1f);
        Assert.True(player.Transform.Position.Z > start.Z + 2f, "the player did not run once released");
        Assert.Null(host.Runtime.Find("Countdown"));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_offline_part_holds_the_field_and_the_online_part_its_spawn_points(string level, int aiCount, int spawnCount, string _)
    {
        (Vector3, Vector3) offlineJudge;
        // The offline host is disposed at the end of this block, before the online one loads. Only
        // the judge's position and size outlive it, as plain values to compare with the online
        // judge.
        using (var host = Host(level))
        {
            var player = host.Get<PlayerInputController>("Player");
            Assert.Equal(Quaternion.Identity, player.Transform.Rotation);
            Assert.Single(host.Runtime.FindAll<PlayerInputController>());
            var ais = host.Runtime.FindAll<AiMovement>();
            Assert.All(ais, a => Assert.NotNull(a.target));
            var ids = ais.Select(a => a.GetComponent<PlayerData>()!.userId).ToList();
            // Compares the whole sequence, so a missing number, a duplicate or a different scene
            // order fails.
            Assert.Equal(Enumerable.Range(1, aiCount).Select(i => "AI " + i), ids);
            Assert.NotNull(host.Runtime.Find("JudgeOffline"));
            Assert.Null(host.Runtime.Find("JudgeOnline"));
            Assert.Null(host.Runtime.Find("Spawner"));
            Assert.Empty(host.Runtime.FindAll<EndGameLink>());
            offlineJudge = JudgeVolume(host.Runtime.Find("JudgeOffline")!);
        }
        using (var host = Host(level, online: true))
        {
            Assert.Empty(host.Runtime.FindAll<PlayerData>());
            Assert.Null(host.Runtime.Find("JudgeOffline"));
            Assert.Equal(offlineJudge, JudgeVolume(host.Runtime.Find("JudgeOnline")!));
            var spawner = host.Runtime.Find("OnlinePart/Spawner")!;
            Assert.Equal(spawnCount, spawner.Transform.ChildCount);
            // Runs the online part past the length of the countdown with no assertion after it:
            // the run itself is the check, as the host fails on a logged engine error.
            host.RunSeconds(5f);
        }
    }

    [Theory]
    [InlineData("Level1")]
    [InlineData("Level2")]
    public void Through_the_countdown_no_AI_runner_stands_between_the_camera_and_the_players_runner(string level)
    {
        using var host = Host(level);
        var player = host.Runtime.Find("Player")!;
        while (host.Time < 3.5f)
        {
            host.Step();
            // Looked up anew each step, because the view may change while the countdown runs.
            var eye = host.Runtime.MainCamera!.GetComponent<Camera>()!.EyeTransform;
            var feet = player.Transform.Position;
            // Rays from the eye to the runner's feet, middle and head, at its middle and both sides.
            foreach (float height in new[] { 0.2f, 0.9f, 1.7f })
                foreach (float side in new[] { -0.4f, 0f, 0.4f })
                {
                    // The sideways offset follows the camera's right, not the world's X axis, so
                    // the outer rays pass the runner's sides as seen on the screen.
                    var point = feet + new Vector3(0, height, 0) + eye.Right * side;
                    var toPoint = point - eye.Position;
                    // The ray ends at the point it aims for, so things behind the runner do not
                    // count. No hit means a clear view.
                    if (!host.Runtime.Physics.Raycast(new Ray(eye.Position, Vector3.Normalize(toPoint)), out var hit, toPoint.Length(), includeTriggers: false)) continue;
                    // Scenery in the way is allowed; only another object carrying PlayerData fails
                    // the test.
                    Assert.False(hit.Object != player && hit.Object.GetComponent<PlayerData>() != null, $"{hit.Object.Name} hides the player's runner at {host.Time:0.0} s");
                }
        }
    }

    public static TheoryData<string, EndGame.GameType, bool> OnlineJudges => new()
    {
        // level, the online judge's game type, whether falls reach it through a link volume
        { "Level1", EndGame.GameType.Race, false },
        { "Level2", EndGame.GameType.Race, false },
        { "Level3", EndGame.GameType.LastStanding, true },
    };

    [Theory]
    [MemberData(nameof(OnlineJudges))]
    public void The_online_part_holds_one_judge_the_clock_and_the_spawner_over_ground_and_no_runner_of_its_own(string level, EndGame.GameType type, bool fallsLinked)
    {
        using var host = Host(level, online: true);
        var rt = host.Runtime;
        var judge = Assert.Single(rt.FindAll<EndGame>());
        Assert.Equal("JudgeOnline", judge.Name);
        Assert.Equal(type, judge.gameType);
        // The search includes inactive objects because the panel starts hidden. Single also makes
        // sure the judge has only one panel it could be tied to.
        Assert.Same(rt.FindAllIncludingInactive<ResultPanel>().Single(), judge.resultPanel);
        Assert.Empty(rt.FindAll<EndGameOffline>());
        Assert.Empty(rt.FindAll<PlayerData>());
        Assert.Empty(rt.FindAll<AiMovement>());
        Assert.Empty(rt.FindAll<PlayerInputController>());
        Assert.Equal(180, Assert.Single(rt.FindAll<StartGame>()).time);
        Assert.NotNull(rt.Find("Hud")!.GetComponent<GameUiController>()!.timeText);

        var spawner = Assert.Single(rt.FindAll<PlayerSpawner>());
        Assert.Same(rt.Find("OnlinePart/Spawner"), spawner.Object);
        foreach (var point in spawner.Transform.Children)
        {
            // The ray starts 1 m above the spawn point and is 1.5 m long, so ground more than 0.5
            // m below the point is not found and fails.
            Assert.True(rt.Physics.Raycast(new Ray(point.Position + Vector3.UnitY, -Vector3.UnitY), out var hit, 1.5f, includeTriggers: false), point.Owner.Name);
            Assert.Equal("Ground", hit.Object.Tag);
        }

        var links = rt.FindAll<EndGameLink>();
        // Levels without a link end here; what follows applies to the arena alone.
        if (!fallsLinked)
        {
            Assert.Empty(links);
            return;
        }
        var link = Assert.Single(links);
        Assert.Equal(EndGameLink.GameType.LastStanding, link.gameType);
        Assert.Same(judge.Object, link.originalEndGame);
        // The link's volume must match the judge's own in position and size, so that a fall into
        // one is a fall into the other.
        Assert.Equal(JudgeVolume(judge.Object), JudgeVolume(link.Object));
    }

    [Theory]
    [InlineData("Level1")]
    [InlineData("Level2")]
    [InlineData("Level3")]
    public void No_runner_of_a_full_online_field_stands_between_another_and_its_camera(string level)
    {
        using var host = Host(level, online: true);
        var points = host.Runtime.FindFirst<PlayerSpawner>()!.Transform.Children;
        Assert.Equal(8, points.Count);
        foreach (var a in points)
        {
            // A runner starts facing along an axis (the camera keeps behind that facing), 4 m behind and 2 m above it.
            var facing = Vector3.Transform(Vector3.UnitZ, a.Rotation);
            Assert.True(MathF.Abs(facing.X) > 0.999f || MathF.Abs(facing.Z) > 0.999f, $"{level}: {a.Owner.Name} faces {facing}");
            // For a runner at the origin facing +Z this gives (0, 2, -4).
            var camera = a.Position - 4 * facing + new Vector3(0, 2, 0);
            var chest = a.Position + new Vector3(0, 0.9f, 0);
            foreach (var b in points.Where(b => b != a))
            {
                // The other runner is reduced to the core line of a capsule: from 0.4 to 1.4 m,
                // with a radius of 0.4 m, it covers 0 to 1.8 m in height.
                float gap = SegmentDistance(camera, chest, b.Position + new Vector3(0, 0.4f, 0), b.Position + new Vector3(0, 1.4f, 0));
                // 0.4 m is the body's radius and 0.3 m the clearance beyond it, so the line of
                // sight must pass more than 0.7 m from the core line.
                Assert.True(gap > 0.4f + 0.3f, $"{level}: {b.Owner.Name} stands {gap:0.00} m from the view of {a.Owner.Name}");
            }
        }
    }

    /// <summary>The shortest distance between segments p0-p1 and q0-q1 (sampled finely enough for a test of level data).</summary>
    private static float SegmentDistance(Vector3 p0, Vector3 p1, Vector3 q0, Vector3 q1)
    {
        float best = float.PositiveInfinity;
        // Tries 101 by 11 pairs of points. Sampling can only overstate the true distance, and only
        // slightly: the view line of about 4.15 m is cut into steps of some 4 cm, the 1 m body
        // line into steps of 10 cm.
        for (int i = 0; i <= 100; i++)
            for (int j = 0; j <= 10; j++)
                best = MathF.Min(best, Vector3.Distance(Vector3.Lerp(p0, p1, i / 100f), Vector3.Lerp(q0, q1, j / 10f)));
        return best;
    }

    /// <summary>
    /// Fails the calling test if the judge has no box or the box is not a trigger. The box's centre
    /// offset and the object's rotation are not part of the result, so comparisons do not cover
    /// them.
    /// </summary>
    private static (Vector3 Position, Vector3 Size) JudgeVolume(SceneObject judge)
    {
        var box = judge.GetComponent<BoxCollider>();
        Assert.NotNull(box);
        Assert.True(box!.isTrigger);
        return (judge.Transform.Position, box.size);
    }
}
