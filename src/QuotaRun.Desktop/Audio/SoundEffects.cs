namespace QuotaRun.Desktop.Audio;

/// <summary>The short sounds, written in code: a jump boing, a hit thud, a cannon boom and a click.</summary>
public static class SoundEffects
{
    public static float[] Make(string style, float lengthSeconds)
    {
        float length = MathF.Max(0.02f, lengthSeconds);
        int samples = Math.Max(1, (int)MathF.Round(length * Synth.SampleRate));
        var synth = new Synth(samples, wrap: false);
        switch (style)
        {
            case "jump":
                synth.Tone(0, length * 0.85f, 260f, 0.8f, Synth.Wave.Triangle, attack: 0.003f, decay: length * 0.5f, sustain: 0.3f, release: length * 0.15f, vibrato: 0.05f, cutoff: 0.6f, slideTo: 720f);
                synth.Tone(0, length * 0.5f, 520f, 0.2f, Synth.Wave.Sine, attack: 0.002f, decay: length * 0.2f, sustain: 0.1f, release: length * 0.1f, slideTo: 1200f);
                break;
            case "hit":
                synth.Thump(0, length, 170f, 55f, 0.9f, 0.35f, 0.08f);
                synth.Snare(0, 0.25f, MathF.Min(length, 0.12f));
                break;
            case "cannon":
                synth.Thump(0, length, 120f, 38f, 1f, 0.8f, 0.05f);
                synth.Thump(0.01f, length * 0.6f, 900f, 200f, 0.15f, 0.6f, 0.3f);
                break;
            case "click":
                synth.Tone(0, length * 0.6f, 1800f, 0.6f, Synth.Wave.Sine, attack: 0.001f, decay: length * 0.2f, sustain: 0f, release: length * 0.3f, slideTo: 1200f);
                break;
            default:
                synth.Tone(0, length * 0.7f, 660f, 0.6f, Synth.Wave.Triangle, attack: 0.003f, decay: length * 0.3f, sustain: 0.2f, release: length * 0.25f, cutoff: 0.5f);
                break;
        }
        return synth.Normalized(0.9f);
    }
}
