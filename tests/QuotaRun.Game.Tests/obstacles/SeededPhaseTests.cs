using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game.Tests;

public class SeededPhaseTests
{
    // Two sweepers, a seesaw and a block that does not spin, all listed; the sweepers held still by the switch.
    private const string Parts =
        """{ "name": "A", "template": "Sweeper", "position": [0, 0, 0], "rotation": [0, 30, 0] },""" +
        """{ "name": "B", "template": "Sweeper", "position": [0, 0, 12] },""" +
        """{ "name": "C", "template": "Seesaw", "position": [8, 2, 0] },""" +
        """{ "name": "D", "position": [-8, 1, 0], "rotation": [0, 10, 0] },""" +
        """{ "name": "Switch", "components": [ { "type": "GameTimeController", "gameObjects": [ "A", "B", "C" ] } ] },""" +
        """{ "name": "Phases", "components": [ { "type": "SeededPhase", "parts": [ "A", "B", "C", "D" ] } ] }""";

    private static Dictionary<string, Quaternion> Turned(int seed)
    {
        using var host = RunnerScenes.Load(Parts, controls: false, seed: seed);
        host.Step(3);
        return new[] { "A", "B", "C", "D" }.ToDictionary(n => n, n => host.Object(n).Transform.Rotation);
    }

    [Fact]
    public void Each_spinning_part_starts_turned_about_its_own_spin_axis_by_an_angle_the_seed_decides()
    {
        var first = Turned(1);
        Assert.Equal(first, Turned(1));
        var other = Turned(2);
        Assert.All(new[] { "A", "B", "C" }, n => Assert.NotEqual(first[n], other[n]));
        Assert.NotEqual(Quaternion.Identity, first["B"]);

        // The sweepers turn about the vertical, the seesaw about its length; the block does not turn.
        Assert.All(new[] { "A", "B" }, n => Assert.True(Vector3.Distance(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, first[n])) < 1e-4f, n));
        Assert.True(Vector3.Distance(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, first["C"])) < 1e-4f);
        Assert.Equal(MathX.Euler(0, 10, 0), first["D"]);
    }
}
