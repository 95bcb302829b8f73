/*
 * Tests the obstacle templates as the game's content defines them, not copies built in code. One
 * theory runs every template file for a while to catch faults, and others check the tags, bodies
 * and references that scripts depend on. The last two run longer simulations: a pendulum after its
 * motor stops, and the gallery scene with its parts together. A change to a template's JSON can
 * therefore fail here with no change in code.
 */
using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game.Tests;

public sealed class ObstacleTemplateTests
{
    /// <summary>
    /// Makes one test case per JSON file, so a new template is covered without touching this class.
    /// Ordinal sorting keeps the case order independent of the file system and culture. It runs
    /// while cases are collected, so a missing templates folder fails before any test body starts.
    /// </summary>
    public static TheoryData<string> AllTemplates()
    {
        var dir = Path.Combine(ContentLibrary.Locate().Root!, "templates");
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(AllTemplates))]
    public void Every_template_builds_and_runs_for_a_while_without_faults(string name)
    {
        using var host = ObstacleHost.Empty();
        // Starting at z 100 keeps a Flash alive: it slides 10 units per second and is removed
        // below z 12, and after 3 seconds it is only at about 70.
        var o = host.Runtime.Instantiate(name, new Vector3(0, 20, 100), Quaternion.Identity);
        host.RunSeconds(3f); // the host fails on any logged engine error
        Assert.Equal(name, o.Name);
        // Each template must have something to see or touch: a mesh, a collider or an image.
        // Inactive renderers and images count too. The first Concat names Component so that the
        // different element types can be joined.
        Assert.NotEmpty(o.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Concat<Component>(o.GetComponentsInChildren<Collider>())
            .Concat(o.GetComponentsInChildren<Image>(includeInactive: true)));
    }

    [Theory]
    [InlineData("CannonBall", "Obstacle", false, false)]
    [InlineData("Flash", "Obstacle", true, true)]
    [InlineData("BigBall", "BigBall", false, false)]
    [InlineData("Tile", "Ground", true, false)]
    public void The_spawned_objects_carry_the_tags_and_bodies_the_game_reads(string name, string tag, bool kinematic, bool trigger)
    {
        // No step is run, so the values are those the template sets and not the work of a script.
        using var host = ObstacleHost.Empty();
        var o = host.Runtime.Instantiate(name, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(tag, o.Tag);
        var body = o.GetComponent<Rigidbody>()!;
        Assert.Equal(kinematic, body.IsKinematic);
        Assert.Equal(trigger, o.GetComponent<Collider>()!.isTrigger);
        var look = o.GetComponent<MeshRenderer>()!;
        Assert.Equal(SurfacePattern.Stripes, look.pattern);
    }

    [Fact]
    public void The_special_parts_are_wired_to_their_own_pieces()
    {
        using var host = ObstacleHost.Empty();
        var cannon = host.Runtime.Instantiate("Cannon", Vector3.Zero, Quaternion.Identity).GetComponent<CannonRespawn>()!;
        Assert.Equal("CannonBall", cannon.cannonBall!.Name);
        Assert.NotNull(cannon.cannonHead!.GetComponent<Animator>());

        var launcher = host.Runtime.Instantiate("FlashLauncher", new Vector3(0, 0, 60), Quaternion.Identity).GetComponent<FlashRespawn>()!;
        Assert.Equal("Flash", launcher.flash!.Name);
        // The launcher holds only a template name, so this checks that the content really has a
        // template by that name.
        Assert.NotNull(host.Runtime.Content.Template("Flash"));

        var floor = host.Runtime.Instantiate("FallingFloor", Vector3.Zero, Quaternion.Identity);
        // Assert.All passes on an empty collection, so the child count must be checked first for
        // the checks below to mean anything.
        Assert.True(floor.Transform.ChildCount >= 2);
        Assert.All(floor.Transform.Children, t =>
        {
            Assert.True(t.Owner.IsStatic);
            Assert.True(t.Owner.GetComponent<Rigidbody>()!.IsKinematic);
            Assert.NotNull(t.Owner.GetComponent<Animator>());
        });

        var pendulum = host.Runtime.Instantiate("Pendulum", new Vector3(0, 7, 0), Quaternion.Identity);
        Assert.True(pendulum.GetComponentInChildren<HingeJoint>()!.useMotor);
        // The tag has to be on the object that carries the hinge, the moving arm, and not just on
        // the root.
        Assert.Equal("Obstacle", pendulum.GetComponentInChildren<HingeJoint>()!.Object.Tag);
    }

    [Fact]
    public void A_template_pendulum_swings_on_after_its_motor_stops()
    {
        using var host = ObstacleHost.Empty(1f / 60f);
        var pendulum = host.Runtime.Instantiate("Pendulum", new Vector3(0, 7, 0), Quaternion.Identity);
        var arm = pendulum.GetComponentInChildren<HingeJoint>()!.Object;
        // Runs past the 3 seconds of the motor, so the samples below show free swinging only.
        host.RunSeconds(3.5f);
        // Each extreme starts at the opposite end of the float range, so the first sample replaces
        // both.
        float highest = float.MinValue, lowest = float.MaxValue;
        // 600 steps of 1/60 are 10 seconds. On a circle of radius 5 the height can vary by 10 at
        // most, and a span above 6 means the bob still rises past the level of its pivot.
        for (int i = 0; i < 600; i++)
        {
            host.Step();
            highest = MathF.Max(highest, arm.Transform.Position.Y);
            lowest = MathF.Min(lowest, arm.Transform.Position.Y);
            // The bob stays on its circle round the pivot.
            Assert.Equal(5f, Vector3.Distance(arm.Transform.Position, pendulum.Transform.Position), 0.1f);
        }
        // Free of the motor it still swings far above its lowest point, and keeps doing so.
        Assert.True(highest - lowest > 6f, $"the bob only moved between {lowest} and {highest}");
    }

    [Fact]
    public void The_gallery_scene_runs_every_part_together()
    {
        using var host = ObstacleHost.Create();
        host.Load("ObstacleGallery");
        host.RunSeconds(20f);
        // Balls fired across the yard end in the catcher; at most the ones in flight remain.
        Assert.InRange(host.Named("CannonBall").Count, 1, 4);
        // Flashes remove themselves below z 12, so the number alive depends on flight time against
        // launch interval and does not grow with the length of the run.
        Assert.InRange(host.Named("Flash").Count, 1, 2);
        Assert.Contains(host.LogLines, l => l.StartsWith("Number: "));
    }
}
