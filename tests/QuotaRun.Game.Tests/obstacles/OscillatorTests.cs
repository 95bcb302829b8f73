/*
 * Tests that an Oscillator places its object from the shared game clock, as an offset from where
 * the object stood on its first run. Because the clock and not the component's age sets the phase,
 * oscillators with equal periods agree whenever they are added. AddOscillator sets travel and
 * period before the next step, so the first run already sees them.
 */
using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game.Tests;

public sealed class OscillatorTests
{
    private static Oscillator AddOscillator(SceneObject o, Vector3 travel, float period)
    {
        var osc = o.AddComponent<Oscillator>();
        osc.movementVector = travel;
        osc.peroid = period;
        return osc;
    }

    [Fact]
    public void The_offset_follows_the_game_clock_through_one_cycle()
    {
        // Quarter-second frames put the clock exactly on the points of the cycle.
        using var host = ObstacleHost.Empty(0.25f);
        var start = new Vector3(1, 1, 1);
        var o = host.Spawn("Platform", start);
        AddOscillator(o, new Vector3(0, 4, 0), 2f);

        // The offset is travel × (sin(2πt / period) + 1) / 2. At t = 0.25 with period 2 the sine
        // is √2 / 2, which gives 4 × 1.7071 / 2 = 2 + √2.
        var expectedAt = new Dictionary<float, float> { [0.25f] = 2f + MathF.Sqrt(2f), [0.5f] = 4f, [1f] = 2f, [1.5f] = 0f, [2f] = 2f, [2.5f] = 4f };
        var seen = new Dictionary<float, float>();
        for (int frame = 0; frame < 10; frame++)
        {
            host.Step();
            // Floats work as keys only because multiples of a quarter are exact in binary. A time
            // that was never reached would make the lookup below throw.
            if (expectedAt.ContainsKey(host.Time)) seen[host.Time] = o.Transform.Position.Y - start.Y;
            Assert.Equal(start.X, o.Transform.Position.X);
        }
        foreach (var (time, offset) in expectedAt)
            Assert.Equal(offset, seen[time], 1e-4f);
    }

    [Fact]
    public void Oscillators_with_the_same_period_move_in_step_however_late_they_start()
    {
        using var host = ObstacleHost.Empty(1f / 60f);
        var early = host.Spawn("Early", Vector3.Zero);
        var earlyOsc = AddOscillator(early, new Vector3(0, 0, 6), 3f);
        host.RunSeconds(0.75f);

        // A quarter period in: the clock's phase is at the far end, not at the middle where a fresh start would be.
        var late = host.Spawn("Late", new Vector3(10, 0, 0));
        var lateOsc = AddOscillator(late, new Vector3(0, 0, 6), 3f);
        host.Step();
        Assert.Equal(new Vector3(10, 0, 0), lateOsc.startingPos);
        // One frame past the quarter period the sine is about 0.9994, so z is about 5.998.
        Assert.InRange(late.Transform.Position.Z, 5.9f, 6f);

        for (int i = 0; i < 200; i++)
        {
            host.Step();
            Assert.Equal(earlyOsc.movementFactor, lateOsc.movementFactor);
            Assert.Equal(early.Transform.Position.Z, late.Transform.Position.Z, 1e-5f);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(float.Epsilon)]
    public void A_period_that_is_not_positive_keeps_the_object_where_it_is(float period)
    {
        using var host = ObstacleHost.Empty();
        var o = host.Spawn("Platform", new Vector3(2, 3, 4));
        var osc = AddOscillator(o, new Vector3(0, 4, 0), period);
        // A marker value: had the factor been applied, the object would have risen by 1, and had
        // it been computed anew, 0.25 would be gone.
        osc.movementFactor = 0.25f;
        host.RunSeconds(1f);
        Assert.Equal(new Vector3(2, 3, 4), o.Transform.Position);
        Assert.Equal(0.25f, osc.movementFactor);
    }
}
