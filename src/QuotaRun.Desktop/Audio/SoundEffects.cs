/*
 * Builds a one-shot effect as float samples from a style name and a length in seconds. Make sizes
 * a buffer, lets a fresh Synth mix one or more voices into it, and returns that buffer scaled to a
 * common peak. No state outlives a call, so equal arguments give equal samples. Finish and
 * eliminated place notes at fixed offsets, so they need a longer sound than the styles whose
 * timings scale with the length.
 */
namespace QuotaRun.Desktop.Audio;

/// <summary>
/// The short sounds, written in code: a jump boing, a hit thud, a cannon boom, a click, a landing
/// puff, the finish fanfare, the elimination slide, the countdown beeps and the start chord.
/// </summary>
public static class SoundEffects
{
    /// <summary>The styles written here; any other falls back to a plain blip.</summary>
    public static readonly IReadOnlyList<string> Styles = ["jump", "hit", "cannon", "click", "land", "finish", "eliminated", "countdown", "go"];

    public static float[] Make(string style, float lengthSeconds)
    {
        float length = MathF.Max(0.02f, lengthSeconds);
        // The floor of 0.02 s gives at least 882 samples. With wrap off, whatever a voice writes
        // past this count is dropped.
        int samples = Math.Max(1, (int)MathF.Round(length * Synth.SampleRate));
        var synth = new Synth(samples, wrap: false);
        switch (style)
        {
            case "jump":
                // Tone sounds for its length plus its release, so 0.85 and 0.15 of the length
                // together fill the buffer exactly.
                synth.Tone(0, length * 0.85f, 260f, 0.8f, Synth.Wave.Triangle, attack: 0.003f, decay: length * 0.5f, sustain: 0.3f, release: length * 0.15f, vibrato: 0.05f, cutoff: 0.6f, slideTo: 720f);
                synth.Tone(0, length * 0.5f, 520f, 0.2f, Synth.Wave.Sine, attack: 0.002f, decay: length * 0.2f, sustain: 0.1f, release: length * 0.1f, slideTo: 1200f);
                break;
            case "hit":
                synth.Thump(0, length, 170f, 55f, 0.9f, 0.35f, 0.08f);
                // The noise burst is capped at 0.12 s, so a longer hit lengthens only the thud.
                synth.Snare(0, 0.25f, MathF.Min(length, 0.12f));
                break;
            case "cannon":
                synth.Thump(0, length, 120f, 38f, 1f, 0.8f, 0.05f);
                synth.Thump(0.01f, length * 0.6f, 900f, 200f, 0.15f, 0.6f, 0.3f);
                break;
            case "click":
                synth.Tone(0, length * 0.6f, 1800f, 0.6f, Synth.Wave.Sine, attack: 0.001f, decay: length * 0.2f, sustain: 0f, release: length * 0.3f, slideTo: 1200f);
                break;
            case "land":
                synth.Thump(0, length, 140f, 60f, 0.7f, 0.55f, 0.12f);
                break;
            case "finish":
            {
                // A rising major arpeggio, then the chord held with a bell on top.
                int[] notes = { 72, 76, 79, 84 };
                // Each note starts 0.09 s after the one before and is shortened by as much, so all
                // end together: at 1.2 s the fourth starts at 0.27, holds 0.63 and releases for
                // 0.3.
                for (int i = 0; i < notes.Length; i++)
                    synth.Tone(i * 0.09f, length - i * 0.09f - 0.3f, Synth.NoteHz(notes[i]), 0.35f, Synth.Wave.Triangle, attack: 0.004f, decay: 0.3f, sustain: 0.35f, release: 0.3f, cutoff: 0.55f);
                // The bell enters one 0.09 s step after the fourth note; at a length of 0.36 s or
                // less it adds nothing.
                synth.Bell(0.36f, length - 0.36f, Synth.NoteHz(88), 0.25f);
                break;
            }
            case "eliminated":
                // Two falling notes and a sliding wah down.
                synth.Tone(0, 0.22f, Synth.NoteHz(67), 0.45f, Synth.Wave.Square, attack: 0.004f, decay: 0.15f, sustain: 0.4f, release: 0.05f, cutoff: 0.35f);
                // Each of the first two notes rings 0.05 s into the next, because the release
                // comes on top of the 0.22 s.
                synth.Tone(0.22f, 0.22f, Synth.NoteHz(66), 0.45f, Synth.Wave.Square, attack: 0.004f, decay: 0.15f, sustain: 0.4f, release: 0.05f, cutoff: 0.35f);
                // Start 0.44 plus release 0.2 makes the 0.64 subtracted here, so the slide ends
                // with the buffer.
                synth.Tone(0.44f, length - 0.64f, Synth.NoteHz(65), 0.5f, Synth.Wave.Square, attack: 0.004f, decay: 0.4f, sustain: 0.5f, release: 0.2f, vibrato: 0.3f, cutoff: 0.3f, slideTo: Synth.NoteHz(53));
                break;
            case "countdown":
                synth.Tone(0, length * 0.7f, Synth.NoteHz(76), 0.6f, Synth.Wave.Pulse, attack: 0.002f, decay: length * 0.3f, sustain: 0.25f, release: length * 0.3f, cutoff: 0.45f);
                break;
            case "go":
                foreach (int note in new[] { 81, 85, 88 })
                    synth.Tone(0, length * 0.7f, Synth.NoteHz(note), 0.3f, Synth.Wave.Pulse, attack: 0.002f, decay: length * 0.4f, sustain: 0.3f, release: length * 0.3f, cutoff: 0.5f);
                break;
            default:
                synth.Tone(0, length * 0.7f, 660f, 0.6f, Synth.Wave.Triangle, attack: 0.003f, decay: length * 0.3f, sustain: 0.2f, release: length * 0.25f, cutoff: 0.5f);
                break;
        }
        // Scaling makes the volumes above matter only relative to each other within one style.
        return synth.Normalized(0.9f);
    }
}
