/*
 * Checks the physics side of the engine: contact and trigger reports, ray casts, forces, body
 * settings, friction and a hinge motor. Tests build scenes mostly in code, run simulated time on a
 * headless host, and then read positions, velocities or the events a ContactLog component
 * collected. With the 0.02 s physics step, many bounds follow from simple arithmetic such as 4.9 m
 * of free fall in the first second. Small components nested between the tests supply behaviour
 * that must happen inside a frame or a physics step, such as steady running or destroying a floor.
 */
using System.Numerics;

namespace QuotaRun.Engine.Tests;

public class PhysicsTests
{
    private static SceneObject Ground(HeadlessHost host)
    {
        var ground = host.Runtime.CreateObject("Ground");
        // Half the box's thickness below zero, so the ground's top is at y = 0 and resting heights
        // can be read off directly.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
        return ground;
    }

    /// <summary>A 4 x 2 x 4 trigger box named "Volume" standing on the ground at the origin.</summary>
    private static SceneObject TriggerVolume(HeadlessHost host)
    {
        var volume = host.Runtime.CreateObject("Volume");
        volume.Transform.Position = new Vector3(0, 1, 0);
        var box = volume.AddComponent<BoxCollider>();
        box.size = new Vector3(4, 2, 4);
        box.isTrigger = true;
        return volume;
    }

    /// <summary>
    /// Makes an upright capsule body that cannot tip over or fall asleep. With the default capsule,
    /// 2 m tall and centred on the object, it stands on the ground at y = 1.
    /// </summary>
    private static (SceneObject Obj, Rigidbody Body) Runner(HeadlessHost host, Vector3 at, bool gravity = true)
    {
        var o = host.Runtime.CreateObject("Runner");
        o.Transform.Position = at;
        var rb = o.AddComponent<Rigidbody>();
        rb.FreezeRotation = true;
        rb.UseGravity = gravity;
        rb.CanSleep = false;
        o.AddComponent<CapsuleCollider>();
        return (o, rb);
    }

    [Fact]
    public void A_capsule_landing_on_a_box_reports_begin_then_stay_then_end_when_it_leaves_on_both_objects()
    {
        using var host = TestScenes.EmptyScene();
        var ground = Ground(host);
        var groundLog = ground.AddComponent<ContactLog>();
        var (runner, rb) = Runner(host, new Vector3(0, 3, 0));
        var runnerLog = runner.AddComponent<ContactLog>();

        // The foot starts 2 m up and lands after about 0.64 s, which leaves more than a second of
        // resting contact.
        host.RunSeconds(2f);
        Assert.Equal(new[] { "begin Ground", "stay Ground" }, runnerLog.Collapsed());
        Assert.Equal(new[] { "begin Runner", "stay Runner" }, groundLog.Collapsed());
        Assert.InRange(runner.Transform.Position.Y, 0.95f, 1.05f);

        // At 8 m/s the runner is about 2 m up after 0.3 s and would need some 1.6 s to come down,
        // so no second landing falls into the window.
        rb.Velocity = new Vector3(0, 8, 0);
        host.RunSeconds(0.3f);
        Assert.Equal(new[] { "begin Ground", "stay Ground", "end Ground" }, runnerLog.Collapsed());
        Assert.Equal("end Runner", groundLog.Collapsed()[^1]);
        // Counted on the raw events, because a collapsed list could hide a begin reported twice in
        // a row.
        Assert.Equal(1, runnerLog.Events.Count(e => e == "begin Ground"));
    }

    /// <summary>Runs its body along +x at a steady speed, as a runner's controller does every frame.</summary>
    public sealed class SteadyRunner : Component
    {
        public float speed = 5f;
        public bool gravityOffOnGround;

        protected override void Update()
        {
            var rb = GetComponent<Rigidbody>()!;
            // The vertical speed is carried over so that gravity and jumps keep working; only x
            // and z are overwritten. Being set in each update, the push also resumes after a wall
            // has stopped the body.
            rb.Velocity = new Vector3(speed, rb.Velocity.Y, 0);
        }

        protected override void OnContactBegin(Collision c)
        {
            if (gravityOffOnGround) GetComponent<Rigidbody>()!.UseGravity = false;
        }
    }

    [Theory]
    [InlineData(true, 1f / 60f)]
    [InlineData(false, 1f / 60f)]
    [InlineData(true, 0.02f)]
    public void A_capsule_running_along_the_ground_keeps_its_contact_until_it_leaves(bool gravityOffOnGround, float frameTime)
    {
        using var host = TestScenes.EmptyScene(frameTime);
        var ground = Ground(host);
        // At 60 m the ground reaches from x = -30 to 30. On the default 40 m the runner would
        // start right on the edge at x = -20.
        ground.GetComponent<BoxCollider>()!.size = new Vector3(60, 1, 10);
        var (runner, rb) = Runner(host, new Vector3(-20, 1.2f, 0));
        var log = runner.AddComponent<ContactLog>();
        host.RunSeconds(1f);
        runner.AddComponent<SteadyRunner>().gravityOffOnGround = gravityOffOnGround;

        // Four seconds at 5 m/s take the runner 20 m, from x = -20 to about 0.
        host.RunSeconds(4f);
        Assert.InRange(runner.Transform.Position.X, -2f, 2f);
        Assert.Equal(new[] { "begin Ground", "stay Ground" }, log.Collapsed());

        rb.Velocity = new Vector3(5, 6, 0);
        rb.UseGravity = true;
        host.RunSeconds(0.3f);
        Assert.Equal("end Ground", log.Collapsed()[^1]);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(null, false)]
    public void A_runner_whose_collider_sets_no_wall_friction_slides_down_a_rough_wall_one_without_the_setting_hangs_on_it(float? wallFriction, bool slides)
    {
        using var host = TestScenes.EmptyScene();
        var wall = host.Runtime.CreateObject("Wall");
        // The wall's face is at x = 0.5, exactly one capsule radius from the runner at x = 0, so
        // the steady push presses it against the wall from the start.
        wall.Transform.Position = new Vector3(1, 5, 0);
        var face = wall.AddComponent<BoxCollider>();
        face.size = new Vector3(1, 10, 10);
        face.friction = 0.9f;
        var (runner, rb) = Runner(host, new Vector3(0, 6, 0));
        // Null leaves the collider without a setting of its own, and the wall's friction of 0.9
        // then takes effect.
        runner.GetComponent<CapsuleCollider>()!.WallFriction = wallFriction;
        runner.AddComponent<SteadyRunner>().speed = 5f;

        host.RunSeconds(1f);
        Assert.InRange(runner.Transform.Position.X, -0.2f, 0.2f);
        // Free fall covers 4.9 m in a second; a runner held up by the wall's friction barely moves.
        if (slides)
        {
            // From y = 6 free fall would end near 1.1, so 2.5 allows for some loss while sliding.
            // The hanging case may sink at most 1.5 m.
            Assert.True(runner.Transform.Position.Y < 2.5f, $"the runner hangs on the wall at y {runner.Transform.Position.Y}");
            Assert.True(rb.Velocity.Y < -5f);
        }
        else
        {
            Assert.True(runner.Transform.Position.Y > 4.5f, $"the runner slid down the wall to y {runner.Transform.Position.Y}");
        }
    }

    /// <summary>
    /// The box has half-width 1 and the runner radius 0.5, so they meet at -1.5; turned by 90
    /// degrees the half-width is 2, giving -2.5. The sphere's centre is level with the runner's, so
    /// 1 + 0.5 applies again. The lying capsule's axis is at y = 0, while the runner's lower cap is
    /// centred at y = 0.5: they touch at a distance of 1.5, so x² = 1.5² - 0.5² = 2.
    /// </summary>
    public static TheoryData<string, float> TriggerShapes => new()
    {
        // The runner (a capsule of radius 0.5 from y 0 to 2) moves along x at 5 m/s; the value is where
        // its centre stands when the shapes first overlap.
        { "box", -1.5f },
        { "turned box", -2.5f },
        { "sphere", -1.5f },
        { "capsule across", -MathF.Sqrt(2f) },
    };

    [Theory]
    [MemberData(nameof(TriggerShapes))]
    public void Walking_through_a_trigger_volume_reports_enter_inside_exit_where_the_shapes_meet_and_passes_straight_through(string shape, float enterAt)
    {
        using var host = TestScenes.EmptyScene();
        var volume = host.Runtime.CreateObject("Volume");
        Collider trigger;
        switch (shape)
        {
            case "box" or "turned box":
                var box = volume.AddComponent<BoxCollider>();
                box.size = new Vector3(2, 4, 4);
                if (shape == "turned box") volume.Transform.Rotation = MathX.Euler(0, 90, 0);
                trigger = box;
                break;
            case "sphere":
                volume.Transform.Position = new Vector3(0, 1, 0);
                var sphere = volume.AddComponent<SphereCollider>();
                sphere.radius = 1f;
                trigger = sphere;
                break;
            default:
                var capsule = volume.AddComponent<CapsuleCollider>();
                capsule.radius = 1f;
                capsule.height = 4f;
                // Lays the capsule along z, across the runner's way. Standing upright it would be
                // met at -1.5 and not at the root of 2.
                capsule.direction = 2;
                trigger = capsule;
                break;
        }
        trigger.isTrigger = true;
        var volumeLog = volume.AddComponent<ContactLog>();
        // A collider without a body beside the volume is never reported to it.
        var post = host.Runtime.CreateObject("Post");
        // The post spans z 2 to 3, clear of the runner's lane, which is only 0.5 m to either side
        // of z = 0.
        post.Transform.Position = new Vector3(0, 0, 2.5f);
        post.AddComponent<BoxCollider>();
        var (runner, rb) = Runner(host, new Vector3(-5, 1, 0), gravity: false);
        var runnerLog = runner.AddComponent<ContactLog>();
        rb.Velocity = new Vector3(5, 0, 0);

        // One step moves the runner 0.1 m. It can be up to 0.1 m deep when the overlap is found
        // and moves 0.1 m more before the report, hence 0.1 to 0.2 m past the meeting point, with
        // 0.01 m of slack.
        Assert.True(host.RunUntil(() => runnerLog.Events.Count > 0, 2f));
        // An overlap is found at the start of a step and reported after it, the runner 0.1 m further on.
        Assert.InRange(runner.Transform.Position.X, enterAt + 0.09f, enterAt + 0.21f);
        // Another 11 m of travel, enough to leave even the widest volume and pass x = 5.
        host.RunSeconds(2.2f);
        Assert.Equal(new[] { "enter Volume", "inside Volume", "exit Volume" }, runnerLog.Collapsed());
        Assert.Equal(new[] { "enter Runner", "inside Runner", "exit Runner" }, volumeLog.Collapsed());
        Assert.InRange(rb.Velocity.X, 4.99f, 5.01f);
        Assert.True(runner.Transform.Position.X > 5f);
    }

    [Fact]
    public void Reports_of_one_step_come_in_the_order_the_colliders_were_made()
    {
        using var host = TestScenes.EmptyScene();
        // Four floor tiles meeting under the runner and eight volumes around it, made in a shuffled
        // layout so that neither position nor size gives away the order.
        int[] layout = [5, 2, 7, 0, 3, 6, 1, 4];
        for (int i = 0; i < 4; i++)
        {
            var tile = host.Runtime.CreateObject("Tile" + i);
            // The first four layout values, 5, 2, 7 and 0, fall into four different quadrants, so
            // the tiles share a corner exactly under the runner and its round foot meets them
            // together.
            tile.Transform.Position = new Vector3(layout[i] % 2 == 0 ? -0.5f : 0.5f, -0.5f, layout[i] % 4 < 2 ? -0.5f : 0.5f);
            tile.AddComponent<BoxCollider>().size = Vector3.One;
        }
        for (int i = 0; i < layout.Length; i++)
        {
            var volume = host.Runtime.CreateObject("Volume" + i);
            // Centres run from x = -0.35 to 0.35 and the boxes are at least 1 m wide, so the
            // runner at x = 0 starts inside all eight and they are entered in the same step.
            volume.Transform.Position = new Vector3(layout[i] * 0.1f - 0.35f, 1, 0);
            var box = volume.AddComponent<BoxCollider>();
            box.size = new Vector3(1 + layout[i] * 0.05f, 3, 1);
            box.isTrigger = true;
        }
        var (runner, _) = Runner(host, new Vector3(0, 1.2f, 0));
        var log = runner.AddComponent<ContactLog>();

        host.RunSeconds(1f);
        // The number in a name is the order of creation, so the expected list is simply 0 to 7,
        // whatever the layout says.
        Assert.Equal(Enumerable.Range(0, 8).Select(i => "enter Volume" + i), log.Events.Where(e => e.StartsWith("enter")));
        Assert.Equal(Enumerable.Range(0, 4).Select(i => "begin Tile" + i), log.Events.Where(e => e.StartsWith("begin")));
    }

    [Fact]
    public void A_trigger_keeps_reporting_a_body_that_rests_inside_it()
    {
        using var host = TestScenes.EmptyScene();
        Ground(host);
        TriggerVolume(host);
        var crate = host.Runtime.CreateObject("Crate");
        crate.Transform.Position = new Vector3(0, 0.5f, 0);
        // The Runner helper is not used here because it forbids sleeping, and this test needs a
        // body that does fall asleep.
        crate.AddComponent<Rigidbody>();
        crate.AddComponent<BoxCollider>();
        var log = crate.AddComponent<ContactLog>();
        host.RunSeconds(4f); // long enough for the crate to fall asleep
        Assert.True(crate.GetComponent<Rigidbody>()!.IsSleeping);
        Assert.DoesNotContain("exit Volume", log.Events);
        // The last report about the volume must still be "inside": sleep must not count as
        // leaving.
        Assert.Equal("inside Volume", log.Events.Where(e => e.Contains("Volume")).Last());
    }

    [Fact]
    public void Colliders_without_bodies_meet_once_one_of_them_is_given_a_body()
    {
        // Two shapes without a Rigidbody are left out of the pair tests for good; a body added later
        // (the object is rebuilt) brings its pairs back, in a trigger and on the ground alike.
        using var host = TestScenes.EmptyScene();
        Ground(host);
        TriggerVolume(host);
        var crate = host.Runtime.CreateObject("Crate");
        crate.Transform.Position = new Vector3(0, 1f, 0);
        crate.AddComponent<BoxCollider>();
        var log = crate.AddComponent<ContactLog>();
        host.RunSeconds(0.5f);
        Assert.Empty(log.Events);

        crate.AddComponent<Rigidbody>();
        host.RunSeconds(1f);
        Assert.Contains("enter Volume", log.Events);
        Assert.Contains("begin Ground", log.Events);
        // Half a metre is the resting height of a 1 m crate, so the late body both fell and was
        // stopped by the ground.
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void A_collider_on_the_ray_cast_only_layer_is_hit_by_rays_and_meets_nothing()
    {
        using var host = TestScenes.EmptyScene();
        Ground(host);
        var area = TriggerVolume(host);
        // The layer is changed after the collider was made, and is set back below, so both
        // directions of the change have to reach the simulation.
        area.Layer = SceneObject.RaycastOnlyLayer;
        var (runner, _) = Runner(host, new Vector3(0, 1, 0));
        var log = runner.AddComponent<ContactLog>();
        var floor = host.Runtime.CreateObject("Floor");
        floor.Layer = SceneObject.RaycastOnlyLayer;
        floor.Transform.Position = new Vector3(30, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(4, 1, 4);
        var (faller, _) = Runner(host, new Vector3(30, 2, 0));
        host.RunSeconds(1f);

        Assert.DoesNotContain(log.Events, e => e.Contains("Volume"));
        // The faller's foot starts 1 m above this floor. Held up it would stay at y = 1; in free
        // fall it is near -2.9 after a second.
        Assert.True(faller.Transform.Position.Y < -1f, $"the runner over the ray-cast-only floor is at {faller.Transform.Position.Y}");
        Assert.True(host.Runtime.Physics.Raycast(new Ray(new Vector3(0, 5, 0), -Vector3.UnitY), out var hit));
        Assert.Equal("Volume", hit.Object.Name);

        // Put back on an ordinary layer, the area reports the runner standing in it again.
        area.Layer = 0;
        host.RunSeconds(0.2f);
        Assert.Contains("inside Volume", log.Events);
    }

    [Fact]
    public void An_object_switched_off_and_on_again_keeps_its_motion_and_takes_up_what_changed_while_it_was_off()
    {
        using var host = TestScenes.EmptyScene();
        Ground(host);
        var (runner, rb) = Runner(host, new Vector3(0, 1, 0), gravity: false);
        var log = runner.AddComponent<ContactLog>();
        rb.Velocity = new Vector3(0, 0, 3);
        host.RunSeconds(0.5f);
        float z = runner.Transform.Position.Z;

        runner.SetActive(false);
        host.RunSeconds(0.5f);
        Assert.Equal(z, runner.Transform.Position.Z, 3);
        // A miss passes, and so does a hit on something else; only the switched-off runner itself
        // must not be found.
        Assert.False(host.Runtime.Physics.Raycast(new Ray(new Vector3(0, 1, z - 3), Vector3.UnitZ), out var hit) && hit.Object == runner);

        runner.SetActive(true);
        host.Step();
        // The speed of 3 m/s set before switching off has to survive although the object was out
        // of the simulation in between.
        Assert.InRange(rb.Velocity.Z, 2.95f, 3.05f);
        Assert.True(runner.Transform.Position.Z > z);

        // Taller while off, and back a little above the ground: it stands on the ground at its new height.
        runner.SetActive(false);
        host.Step();
        // Height, position, velocity and gravity are all changed while the object is inactive and
        // must be taken up on activation. A capsule 4 m tall stands with its centre at y = 2.
        runner.GetComponent<CapsuleCollider>()!.height = 4f;
        runner.Transform.Position = new Vector3(0, 3, 0);
        rb.Velocity = Vector3.Zero;
        rb.UseGravity = true;
        runner.SetActive(true);
        host.RunSeconds(1f);
        Assert.InRange(runner.Transform.Position.Y, 1.95f, 2.05f);
        Assert.Contains("begin Ground", log.Events);
    }

    [Fact]
    public void New_bodies_get_room_in_the_physics_engines_own_contact_tables()
    {
        // Reached by name inside the physics engine; another version without them would lose the room quietly.
        Assert.True(BodyRoom.Found);
    }

    public sealed class Demolisher : Component
    {
        public SceneObject? target;
        protected override void PhysicsStep()
        {
            // The physics step comes round again and again, so an empty or already destroyed
            // target has to be passed over.
            if (target is { IsDestroyed: false }) Destroy(target);
        }
    }

    [Fact]
    public void A_floor_destroyed_in_a_physics_step_is_gone_from_the_next_step_of_the_same_frame()
    {
        using var host = TestScenes.EmptyScene(0.1f); // five steps a frame
        var floor = Ground(host);
        var crate = host.Runtime.CreateObject("Crate");
        crate.Transform.Position = new Vector3(0, 0.5f, 0);
        var body = crate.AddComponent<Rigidbody>();
        body.CanSleep = false;
        crate.AddComponent<BoxCollider>();
        host.RunSeconds(1f);
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);

        host.Runtime.CreateObject("Demolisher").AddComponent<Demolisher>().target = floor;
        // The Demolisher is new, and a component gets physics steps only after its first run, so
        // the floor outlives this frame.
        host.Step(); // its first run comes after this frame's steps
        Assert.False(floor.IsDestroyed);
        // Five steps of free fall give 5 x 0.02 x 9.81 = 0.98 m/s. The bound of 0.7 still accepts
        // four steps (0.78) but not three (0.59), so a floor that lingered until the end of the
        // frame would fail the check.
        host.Step();
        // Destroyed as the frame's first step began, the floor held the crate in none of the five (0.98 m/s).
        Assert.True(body.Velocity.Y < -0.7f, $"the crate falls at {body.Velocity.Y} m/s");
    }

    public sealed class Slider : Component
    {
        public Vector3 velocity;
        /// <summary>
        /// Moves the object through its transform and gives it no velocity in the physics engine;
        /// the engine has to derive the push from the change of position.
        /// </summary>
        protected override void Update() => Transform.Position += velocity * Runtime.Time.DeltaTime;
    }

    [Fact]
    public void A_collider_without_a_body_moved_through_its_transform_pushes_a_dynamic_capsule()
    {
        using var host = TestScenes.EmptyScene(1f / 60f);
        Ground(host);
        var pusher = host.Runtime.CreateObject("Pusher");
        pusher.Transform.Position = new Vector3(-2f, 1f, 0);
        pusher.AddComponent<BoxCollider>().size = new Vector3(1, 2, 3);
        pusher.AddComponent<Slider>().velocity = new Vector3(2, 0, 0);
        var (runner, rb) = Runner(host, new Vector3(0, 1, 0));
        rb.UseGravity = false;

        host.RunSeconds(2f);
        // The box moved 4 m; the capsule, 1 m in front of it, was carried along instead of being passed through.
        Assert.InRange(pusher.Transform.Position.X, 1.95f, 2.05f);
        // Touching, the centres are 0.5 + 0.5 = 1 m apart; 0.8 allows the shapes to sink into each
        // other a little.
        Assert.True(runner.Transform.Position.X > pusher.Transform.Position.X + 0.8f, $"runner at {runner.Transform.Position.X}");
        // The capsule should have taken over the pusher's 2 m/s and not merely been shifted out of
        // the way.
        Assert.InRange(rb.Velocity.X, 1.5f, 2.5f);
    }

    [Fact]
    public void A_ray_cast_reports_the_nearest_collider_its_object_point_and_distance()
    {
        using var host = TestScenes.EmptyScene();
        Ground(host);
        var crate = host.Runtime.CreateObject("Crate");
        crate.Transform.Position = new Vector3(3, 1, 0);
        crate.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2);
        var ghost = host.Runtime.CreateObject("Ghost");
        // The trigger hangs between the ray's origin and the crate, so it is the nearest hit until
        // triggers are excluded.
        ghost.Transform.Position = new Vector3(3, 5, 0);
        ghost.AddComponent<BoxCollider>().isTrigger = true;

        var down = new Ray(new Vector3(3, 10, 0), -Vector3.UnitY);
        Assert.True(host.Runtime.Physics.Raycast(down, out var hit));
        Assert.Equal("Ghost", hit.Object.Name);
        Assert.True(host.Runtime.Physics.Raycast(down, out hit, includeTriggers: false));
        Assert.Equal("Crate", hit.Object.Name);
        Assert.IsType<BoxCollider>(hit.Collider);
        // The ray starts at y = 10 and the crate's top is at y = 2, hence 8 m.
        Assert.Equal(8f, hit.Distance, 2);
        Assert.Equal(2f, hit.Point.Y, 2);
        Assert.Equal(1f, hit.Normal.Y, 2);

        // The crate covers x 2 to 4, so a ray at x = -3 passes it and reaches the ground.
        Assert.True(host.Runtime.Physics.Raycast(new Ray(new Vector3(-3, 10, 0), -Vector3.UnitY), out hit));
        Assert.Equal("Ground", hit.Object.Name);
        Assert.False(host.Runtime.Physics.Raycast(new Ray(new Vector3(-3, 10, 0), Vector3.UnitY), out _));
        // The crate is 8 m away, beyond the 4 m limit, so the cast must report nothing.
        Assert.False(host.Runtime.Physics.Raycast(down, out _, maxDistance: 4f, includeTriggers: false));
    }

    [Fact]
    public void Forces_act_during_the_next_step_and_impulses_at_once()
    {
        using var host = TestScenes.EmptyScene();
        var (_, rb) = Runner(host, new Vector3(0, 5, 0), gravity: false);
        rb.Mass = 2f;
        host.Step();
        rb.AddForce(new Vector3(10, 0, 0));
        // The force is only stored at this point; velocity changes when the next step is taken.
        Assert.Equal(0f, rb.Velocity.X);
        host.Step();
        // 10 N on 2 kg for one 0.02 s step gives 0.1 m/s. The same value after a further step
        // shows that the force was used up and is not applied again.
        Assert.Equal(0.1f, rb.Velocity.X, 4);
        host.Step();
        Assert.Equal(0.1f, rb.Velocity.X, 4);

        rb.AddForce(new Vector3(0, 0, 10), ForceMode.Impulse);
        // 10 / 2 = 5 m/s, readable without a step in between.
        Assert.Equal(5f, rb.Velocity.Z, 4);
    }

    [Fact]
    public void Body_settings_from_level_data_and_changes_on_a_live_body_both_reach_the_simulation()
    {
        // Both bodies hang at y = 5, one without gravity and one kinematic, so the same check
        // shows that both settings were read from the data. Mass 2 and drag 0 also make the
        // impulse below give exactly 10 / 2 = 5 m/s and let it last.
        var content = ContentLibrary.Empty.AddScene("Bodies", """
            { "objects": [
                { "name": "Floater", "position": [0, 5, 0], "components": [
                    { "type": "Rigidbody", "useGravity": false, "mass": 2, "drag": 0, "canSleep": false }, { "type": "SphereCollider" } ] },
                { "name": "Held", "position": [10, 5, 0], "components": [ { "type": "Rigidbody", "isKinematic": true }, { "type": "BoxCollider" } ] } ] }
            """);
        using var host = TestScenes.Host(content);
        host.Load("Bodies");
        var floater = host.Get<Rigidbody>("Floater");
        var held = host.Get<Rigidbody>("Held");
        host.RunSeconds(1f);
        Assert.Equal(5f, floater.Transform.Position.Y, 3);
        Assert.Equal(5f, held.Transform.Position.Y, 3);
        floater.AddForce(new Vector3(10, 0, 0), ForceMode.Impulse);
        Assert.Equal(5f, floater.Velocity.X, 3);

        floater.UseGravity = true;
        held.IsKinematic = false;
        // Half a second of free fall is about 1.2 m, which takes both bodies from 5 to about 3.8,
        // well under the bound of 4.5.
        host.RunSeconds(0.5f);
        Assert.True(floater.Transform.Position.Y < 4.5f, "gravity turned on");
        Assert.True(held.Transform.Position.Y < 4.5f, "released");
        // Switching gravity on for a moving body must not disturb its sideways speed.
        Assert.Equal(5f, floater.Velocity.X, 3);

        floater.Drag = 50f;
        host.RunSeconds(0.2f);
        // Drag of 50 has 0.2 s to act and must bring the 5 m/s below a tenth of that.
        Assert.True(floater.Velocity.X < 0.5f, "drag turned up");
    }

    [Fact]
    public void A_kinematic_body_ignores_gravity_and_becomes_dynamic_when_released()
    {
        using var host = TestScenes.EmptyScene();
        var tile = host.Runtime.CreateObject("Tile");
        tile.Transform.Position = new Vector3(0, 5, 0);
        var rb = tile.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        tile.AddComponent<BoxCollider>();
        host.RunSeconds(1f);
        Assert.Equal(5f, tile.Transform.Position.Y, 3);
        rb.IsKinematic = false;
        // Gravity is set explicitly so that the fall depends on the release alone: about 1.2 m in
        // half a second, from 5 to 3.8.
        rb.UseGravity = true;
        host.RunSeconds(0.5f);
        Assert.True(tile.Transform.Position.Y < 4f);
    }

    [Fact]
    public void A_hinge_motor_turns_its_body_until_switched_off()
    {
        using var host = TestScenes.EmptyScene();
        var bar = host.Runtime.CreateObject("Bar");
        bar.Transform.Position = new Vector3(0, 3, 0);
        var rb = bar.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        // Without angular drag nothing slows the bar once the motor is off, which the later check
        // on its free spin depends on.
        rb.AngularDrag = 0f;
        bar.AddComponent<BoxCollider>().size = new Vector3(4, 0.3f, 0.3f);
        var hinge = bar.AddComponent<HingeJoint>();
        hinge.axis = Vector3.UnitY;
        hinge.useMotor = true;
        // The motor's target is in degrees per second, while the body reports radians per second:
        // 90 degrees is 1.57.
        hinge.motor = new JointMotor { targetVelocity = 90f, force = 1000f };
        host.RunSeconds(1f);
        Assert.InRange(rb.AngularVelocity.Y, 1.4f, 1.7f); // 90 degrees per second
        hinge.useMotor = false;
        hinge.connectedBody = null;
        host.RunSeconds(0.5f);
        // The range still lies around 1.57: switching the motor off must release the bar and not
        // brake it.
        Assert.InRange(rb.AngularVelocity.Y, 1.3f, 1.7f); // spins on freely
        Assert.InRange(bar.Transform.Position.Y, 2.99f, 3.01f);
    }
}
