/*
 * Drives ParticleField and ScreenEffects with fixed steps of 1/60 s, with no window or clock, and
 * reads their public state back. World effects go through Spawn, then Step, then the Live
 * particles and Count. Screen effects keep their own pieces and fade, so a ScreenConfetti effect
 * must leave the particle field empty.
 */
using System.Numerics;
using QuotaRun.Desktop.Interface;
using QuotaRun.Desktop.Rendering;
using QuotaRun.Engine;

namespace QuotaRun.Desktop.Tests;

public class EffectsTests
{
    [Theory]
    [InlineData(EffectKind.Dust, ParticleShape.Puff)]
    [InlineData(EffectKind.Burst, ParticleShape.Star)]
    [InlineData(EffectKind.Confetti, ParticleShape.Paper)]
    public void A_world_effect_scatters_its_particles_from_its_point_and_they_are_gone_after_their_life(EffectKind kind, ParticleShape shape)
    {
        var field = new ParticleField();
        var at = new Vector3(3, 1, 20);
        field.Spawn(new Effect(kind, at, Rgba.White));
        Assert.InRange(field.Count, 8, 60);
        Assert.All(field.Live.ToArray(), p => Assert.Equal(shape, p.Shape));
        Assert.All(field.Live.ToArray(), p => Assert.True(Vector3.Distance(p.Position, at) < 0.6f));

        // Fifteen steps of 1/60 s make 0.25 s. Together with the 200 steps further down, about 3.6
        // s pass, which has to outlast the longest life of these particles.
        for (int i = 0; i < 15; i++) field.Step(1f / 60f);
        // A quarter of a second on, they have spread out from the point.
        Assert.All(field.Live.ToArray(), p => Assert.True(p.Alpha is >= 0f and <= 1f && p.Size > 0f));
        Assert.Contains(field.Live.ToArray(), p => Vector3.Distance(p.Position, at) > 0.4f);
        for (int i = 0; i < 200; i++) field.Step(1f / 60f);
        Assert.Equal(0, field.Count);
    }

    [Fact]
    public void Sounds_and_screen_effects_add_no_particles_and_a_crowd_of_effects_stays_within_the_budget()
    {
        var field = new ParticleField();
        field.Spawn(Effect.SoundOnly("click"));
        field.Spawn(Effect.SoundOnly("land", Vector3.Zero));
        field.Spawn(new Effect(EffectKind.ScreenConfetti, null, Rgba.White));
        Assert.Equal(0, field.Count);
        // The x coordinate tells which effect a particle came from: effect i sits at x = i. With
        // the field full, nothing from the older half may remain, while the effect at 99 must be
        // present.
        for (int i = 0; i < 100; i++) field.Spawn(new Effect(EffectKind.Confetti, new Vector3(i, 0, 0), Rgba.White, 2f));
        Assert.Equal(ParticleField.Capacity, field.Count);
        // The newest effect is the one kept.
        Assert.Contains(field.Live.ToArray(), p => p.Position.X > 98.5f);
        Assert.DoesNotContain(field.Live.ToArray(), p => p.Position.X < 50f);
    }

    [Fact]
    public void The_fade_after_a_scene_change_starts_dark_eases_out_and_the_confetti_falls_off_the_screen()
    {
        Assert.Equal(1f, ScreenEffects.Fade(0f), 3);
        Assert.Equal(0f, ScreenEffects.Fade(ScreenEffects.FadeSeconds), 3);
        // An infinite time since the change must give exactly 0, without rounding and without NaN.
        Assert.Equal(0f, ScreenEffects.Fade(float.PositiveInfinity));
        float last = 1f;
        for (float t = 0.01f; t < ScreenEffects.FadeSeconds; t += 0.01f)
        {
            Assert.True(ScreenEffects.Fade(t) <= last);
            last = ScreenEffects.Fade(t);
        }

        var screen = new ScreenEffects();
        Assert.Equal(0f, screen.FadeAlpha);
        screen.SceneChanged();
        Assert.Equal(1f, screen.FadeAlpha, 3);
        screen.Rain();
        Assert.InRange(screen.Pieces, 60, ScreenEffects.MaxPieces);
        screen.Rain(2f);
        Assert.Equal(ScreenEffects.MaxPieces, screen.Pieces);
        // 300 steps are 5 s, enough for a full screen of pieces to fall out and for the fade to
        // end.
        for (int i = 0; i < 60 * 5; i++) screen.Step(1f / 60f);
        Assert.Equal(0, screen.Pieces);
        Assert.Equal(0f, screen.FadeAlpha);
    }
}
