/*
 * Runs the Autopilot in headless scenes built from JSON and judges it by what the runner does. The
 * course tests load floor, obstacles, judge and runner through Course, add the pilot's Update as a
 * frame pump and step with RunUntil until the runner is gone or time runs out. Play wraps that
 * loop for the tests that count knock-downs or compare pilots. One test needs no scene and checks
 * StickFor against the game's own SectorMove.
 */
using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game.Tests;

public class AutopilotTests
{
    private const string Hud = """{ "name": "Hud", "components": [ { "type": "GameUiController" } ] }""";

    /// <summary>
    /// A 12 m wide lane from z = -5 to 75: a wall from the left edge to x = 2 at z = 15, a crate that
    /// is not carved out of the navigation data at z = 30, a spinning beam at z = 45 and the finish at z = 68.
    /// </summary>
    private static string Lane(float facing) => string.Join(",",
        """{ "name": "Floor", "tag": "Ground", "static": true, "position": [0, -0.5, 35], "components": [ { "type": "BoxCollider", "size": [12, 1, 80] } ] }""",
        """{ "name": "Wall", "static": true, "position": [-2, 1.5, 15], "components": [ { "type": "BoxCollider", "size": [8, 3, 1] } ] }""",
        """{ "name": "Crate", "position": [0, 0.25, 30], "components": [ { "type": "BoxCollider", "size": [12, 0.5, 0.6] } ] }""",
        """{ "name": "Beam", "template": "SpinningBeam", "position": [-3, 0, 45] }""",
        """{ "name": "JudgeOffline", "position": [0, 1, 68], "components": [ { "type": "BoxCollider", "isTrigger": true, "size": [12, 3, 2] }, { "type": "EndGameOffline", "gameType": "Race" } ] }""",
        Hud,
        RunnerScenes.Placed("PlayerRunner", "Player", $"\"position\": [0, 0, 0], \"rotation\": [0, {facing}, 0]"));

    private static HeadlessHost Course(string objects)
    {
        var host = RunnerScenes.Load(objects, frameTime: 1f / 60f, floor: false);
        // Empty scenes under these two names give a scene change something to load without adding
        // objects of its own.
        host.Runtime.Content.AddScene("GameResult", """{ "objects": [] }""").AddScene("MapSelectorOffline", """{ "objects": [] }""");
        return host;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(90f)]
    [InlineData(100f)]
    [InlineData(180f)]
    [InlineData(225f)]
    [InlineData(270f)]
    [InlineData(359.5f)]
    public void The_stick_moves_the_runner_along_the_wanted_direction_whatever_the_views_sector(float yaw)
    {
        // Twelve headings 30 degrees apart, measured from +z toward +x: i = 3 gives 90 degrees and
        // wanted = (1, 0, 0). StickFor turns the heading into a stick for this yaw and SectorMove
        // turns it back, so the two must undo each other.
        for (int i = 0; i < 12; i++)
        {
            float a = i * 30f * MathX.Deg2Rad;
            var wanted = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var stick = Autopilot.StickFor(yaw, wanted);
            Assert.Equal(1f, stick.Length(), 4);
            var moved = PlayerInputController.SectorMove(yaw, stick.X, stick.Y, out bool inSector);
            Assert.True(inSector);
            Assert.True(Vector3.Distance(wanted, moved) < 1e-4f, $"yaw {yaw}, wanted {wanted}, moved {moved}");
        }
    }

    /// <summary>
    /// The facings start the runner looking along the lane, across it and away from the finish, so
    /// steering cannot lean on a lucky first view.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    public void It_runs_the_lane_round_the_wall_over_the_crate_and_past_the_beam_to_the_finish_with_stick_and_jump_only(float facing)
    {
        using var host = Course(Lane(facing));
        var pilot = new Autopilot(host.Runtime);
        host.Runtime.AddFramePump(pilot.Update);
        var player = host.Object("Player");
        var judge = host.Find<EndGameOffline>()!;
        var last = player.Transform.Position;
        float maxStep = 0, maxX = float.NegativeInfinity;
        bool finished = host.RunUntil(() =>
        {
            // Tested before the position is read, so last keeps the final live position for the
            // failure message. A runner removed without a finished game gives false here until the
            // 60 s are up.
            if (player.IsDestroyed) return judge.isGameFinished;
            var p = player.Transform.Position;
            maxStep = MathF.Max(maxStep, Vector3.Distance(p, last));
            // The wall fills x = -6 to 2 around z = 15, so only samples within 1 m of that line
            // tell on which side the runner passed.
            if (MathF.Abs(p.Z - 15) < 1) maxX = MathF.Max(maxX, p.X);
            last = p;
            Assert.True(host.Runtime.Input.MoveAxes.Length() <= 1.0001f);
            return false;
        }, 60f);

        Assert.True(finished, $"the runner stopped at {last} after {host.Time:0.0} s, {pilot.Jumps} jumps");
        // At 1/60 s a frame, 0.3 m is 18 m/s: running and jumping stay under that, while being set
        // down further along the lane would not.
        Assert.True(maxStep < 0.3f, $"a frame moved the runner {maxStep:0.00} m");
        Assert.True(maxX > 2f, "the runner did not go round the wall");
        // The crate spans the full 12 m width, so at least one jump is needed; the upper bound
        // rejects a pilot that hops all the way.
        Assert.InRange(pilot.Jumps, 1, 30);
    }

    [Fact]
    public void On_a_last_standing_platform_it_stands_out_of_the_beams_reach_and_clear_of_the_edges()
    {
        // A 16 m square over the judge's volume, a spinning beam turning about a post at its middle.
        string objects = string.Join(",",
            """{ "name": "Floor", "tag": "Ground", "static": true, "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "size": [16, 1, 16] } ] }""",
            """{ "name": "Beam", "template": "SpinningBeam", "position": [0, 0, 0] }""",
            """{ "name": "JudgeOffline", "position": [0, -6, 0], "components": [ { "type": "BoxCollider", "isTrigger": true, "size": [60, 2, 60] }, { "type": "EndGameOffline", "gameType": "LastStanding" } ] }""",
            Hud,
            RunnerScenes.Placed("PlayerRunner", "Player", "\"position\": [6, 0, -6]"));
        using var host = Course(objects);
        var pilot = new Autopilot(host.Runtime);
        host.Runtime.AddFramePump(pilot.Update);
        var player = host.Object("Player");
        var knockBack = player.GetComponent<CollisionDetector>()!;
        int knocks = 0;
        bool wasDown = false;
        // The run lasts the full 40 s unless the runner is destroyed; its result is dropped, as
        // the IsDestroyed check below tells the two apart.
        host.RunUntil(() =>
        {
            // Counts only the change from false to true, so isCollide staying set over several
            // frames is one knock.
            if (knockBack.isCollide && !wasDown) knocks++;
            wasDown = knockBack.isCollide;
            return player.IsDestroyed;
        }, 40f);

        Assert.False(player.IsDestroyed, "the runner fell off");
        var goal = pilot.Goal!.Value;
        Assert.True(new Vector2(goal.X, goal.Z).Length() > 5.5f, $"{goal} is within the beam's reach");
        // The floor reaches 8 m from the middle, so a larger coordinate of at most 7 leaves 1 m to
        // the nearest edge. A goal at (4, 4) passes, being 5.66 m out; one at (5, 0) fails the
        // distance check above.
        Assert.InRange(MathF.Max(MathF.Abs(goal.X), MathF.Abs(goal.Z)), 4f, 7f);
        Assert.True(Vector3.Distance(player.Transform.Position, goal) < 1f, $"at {player.Transform.Position}, goal {goal}");
        Assert.Equal(0, knocks);
    }
    /// <summary>Runs a pilot on a course until the player's runner is judged; its knock-downs, and whether it finished.</summary>
    private static (bool Finished, int Knocks, string Where) Play(HeadlessHost host, IRunnerPilot pilot, float limit)
    {
        host.Runtime.AddFramePump(pilot.Update);
        var player = host.Object("Player");
        var judge = host.Find<EndGameOffline>()!;
        var knockBack = player.GetComponent<CollisionDetector>()!;
        // Set by hand, so that either pilot can move from the first frame whatever else the scene
        // does.
        player.GetComponent<PlayerInputController>()!.canMove = true;
        int knocks = 0;
        bool down = false;
        bool finished = host.RunUntil(() =>
        {
            if (player.IsDestroyed) return judge.isGameFinished;
            if (knockBack.isCollide && !down) knocks++;
            down = knockBack.isCollide;
            return false;
        }, limit);
        return (finished, knocks, player.IsDestroyed ? $"judged at {host.Time:0.0} s" : $"at {player.Transform.Position} after {host.Time:0.0} s");
    }

    /// <summary>
    /// A 6 m lane from z = -6 to 42 with no way round: a sweeper whose arms span it at z = 4, then knee-high
    /// flashes coming down it every 2 s from z = 44 (they go at z = 12); the finish at z = 38.
    /// </summary>
    private static string LowObstacles() => string.Join(",",
        """{ "name": "Floor", "tag": "Ground", "static": true, "position": [0, -0.5, 18], "components": [ { "type": "BoxCollider", "size": [6, 1, 48] } ] }""",
        """{ "name": "Left", "static": true, "position": [-3.2, 0.7, 18], "components": [ { "type": "BoxCollider", "size": [0.4, 1.4, 48] } ] }""",
        """{ "name": "Right", "static": true, "position": [3.2, 0.7, 18], "components": [ { "type": "BoxCollider", "size": [0.4, 1.4, 48] } ] }""",
        """{ "name": "Sweeper", "template": "Sweeper", "position": [0, 0, 4], "rotation": [0, 35, 0], "components": [ { "type": "Rotation", "speed": 90 } ] }""",
        """{ "name": "Flashes", "template": "FlashLauncher", "position": [0, 0.55, 44], "components": [ { "type": "FlashRespawn", "flash": "FlashBar" } ] }""",
        """{ "name": "JudgeOffline", "position": [0, 1, 38], "components": [ { "type": "BoxCollider", "isTrigger": true, "size": [6, 3, 1] }, { "type": "EndGameOffline", "gameType": "Race" } ] }""",
        Hud,
        RunnerScenes.Placed("PlayerRunner", "Player", "\"position\": [0, 0, -4]"));

    [Fact]
    public void It_jumps_knee_high_flashes_and_sweeping_arms_as_they_come_where_holding_forward_is_knocked_over()
    {
        using (var host = Course(LowObstacles()))
        {
            var pilot = new Autopilot(host.Runtime);
            var (finished, knocks, where) = Play(host, pilot, 30f);
            Assert.True(finished, $"not over the line: {where}, {knocks} knocks");
            Assert.Equal(0, knocks);
            // Walls on both sides leave no way round the arms and flashes, so a clean run takes
            // several jumps; the upper bound rejects steady hopping.
            Assert.InRange(pilot.Jumps, 3, 20);
        }
        // The control run, on a fresh copy of the same course: unless the plain pilot is knocked
        // over here, the zero knocks above would prove nothing. Whether it finishes does not
        // matter.
        using (var host = Course(LowObstacles()))
        {
            var (_, knocks, _) = Play(host, new HoldForwardPilot(host.Runtime), 30f);
            Assert.True(knocks >= 1, "holding forward was never knocked over");
        }
    }

    /// <summary>
    /// The runner starts at x = 0, so the ball comes on the -x side, head on and on the +x side.
    /// </summary>
    [Theory]
    [InlineData(-1.5f)]
    [InlineData(0f)]
    [InlineData(2f)]
    public void It_steps_aside_from_a_big_ball_rolling_at_it_too_tall_to_jump(float ballX)
    {
        string objects = string.Join(",",
            """{ "name": "Floor", "tag": "Ground", "static": true, "position": [0, -0.5, 20], "components": [ { "type": "BoxCollider", "size": [12, 1, 50] } ] }""",
            $$"""{ "name": "Ball", "template": "BigBall", "position": [{{ballX}}, 1.5, 30] }""",
            """{ "name": "JudgeOffline", "position": [0, 1, 40], "components": [ { "type": "BoxCollider", "isTrigger": true, "size": [12, 3, 1] }, { "type": "EndGameOffline", "gameType": "Race" } ] }""",
            Hud,
            RunnerScenes.Placed("PlayerRunner", "Player", "\"position\": [0, 0, 2]"));
        using var host = Course(objects);
        // Set before the first step: at 7 m/s the ball would cover the 28 m to the runner's start
        // in 4 s if it kept its speed, well within the 20 s limit.
        host.Object("Ball").GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, -7);
        var (finished, knocks, where) = Play(host, new Autopilot(host.Runtime), 20f);
        Assert.True(finished, $"not over the line: {where}");
        Assert.Equal(0, knocks);
    }
}

