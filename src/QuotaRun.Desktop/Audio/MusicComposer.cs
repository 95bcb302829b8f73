/*
 * Composes a looping track as raw samples from a style name and a length. Compose first fits a
 * whole number of bars to the length, then has Melody write two four-bar phrases, and finally
 * walks the bars, handing each one's chord, phrase bar and start time to the arrangement for the
 * style. The arrangements keep no state of their own; they add notes to the one Synth buffer that
 * Compose returns scaled. Pitches are counted in scale degrees until Pitch turns them into MIDI
 * notes.
 */
namespace QuotaRun.Desktop.Audio;

/// <summary>
/// Writes the three music tracks in code: a bouncy menu tune, a driving uphill track and an upbeat
/// race track. Each fills its clip's length exactly with whole bars (the tempo is chosen to fit), and
/// notes that ring past the end wrap to the start, so the track loops without a seam.
/// </summary>
public static class MusicComposer
{
    private static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
    private static readonly int[] Minor = { 0, 2, 3, 5, 7, 8, 10 };

    /// <summary>
    /// Root is a MIDI note; Progression holds one chord per bar as a zero-based scale degree, so 0
    /// is the chord on the root.
    /// </summary>
    private sealed record Style(float Bpm, int Root, int[] Scale, int[] Progression, int Seed);

    private static readonly Style UphillStyle = new(136f, 50, Minor, [0, 5, 2, 6], 7);
    private static readonly Style RaceStyle = new(156f, 55, Major, [0, 4, 5, 3], 3);
    private static readonly Style CalmStyle = new(118f, 60, Major, [0, 5, 3, 4], 5);

    private static Style StyleOf(string style) => style switch
    {
        "uphill" => UphillStyle,
        "race" => RaceStyle,
        _ => CalmStyle,
    };

    /// <summary>Bars of four beats that fill the length at a tempo near the style's own.</summary>
    public static (int Bars, float Bpm) Fit(float lengthSeconds, float targetBpm)
    {
        // A bar is four beats, or 240 / bpm seconds. For 32 seconds at 118 bpm, 15.73 bars round
        // to 16, and the tempo becomes 16 * 240 / 32 = 120. A very short clip still gets one bar.
        int bars = Math.Max(1, (int)MathF.Round(lengthSeconds * targetBpm / 240f));
        return (bars, bars * 240f / lengthSeconds);
    }

    public static float[] Compose(string style, float lengthSeconds)
    {
        var s = StyleOf(style);
        int samples = Math.Max(1, (int)MathF.Round(lengthSeconds * Synth.SampleRate));
        var synth = new Synth(samples, wrap: true);
        var (bars, bpm) = Fit(lengthSeconds, s.Bpm);
        float beat = 60f / bpm;
        // Fixed seeds give the same tune on each start. The melody depends on the exact sequence
        // of random calls, so adding or reordering one in Melody changes the notes after it.
        var phraseA = Melody(s, new Random(s.Seed), 4, high: false);
        var phraseB = Melody(s, new Random(s.Seed + 100), 4, high: true);

        for (int bar = 0; bar < bars; bar++)
        {
            // Computed from the bar number rather than summed up, so rounding errors do not build
            // up over a long track.
            float t0 = bar * 4 * beat;
            int degree = s.Progression[bar % s.Progression.Length];
            // Sections are four bars long and repeat every 16 bars; bars 8 to 11 of each cycle
            // play the second, higher phrase.
            int section = bar / 4 % 4;
            var phrase = section == 2 ? phraseB : phraseA;
            var notes = phrase[bar % 4];
            bool lastBar = bar == bars - 1;
            // A name without a case gets the menu arrangement, matching the calm style that
            // StyleOf falls back to; a new style needs an entry in both switches.
            switch (style)
            {
                case "uphill": Uphill(synth, s, t0, beat, degree, notes, section, lastBar); break;
                case "race": Race(synth, s, t0, beat, degree, notes, section, lastBar); break;
                default: Menu(synth, s, t0, beat, degree, notes, section, lastBar); break;
            }
        }
        return synth.Normalized(0.85f);
    }

    private readonly record struct Note(float Beat, float Length, int Midi);

    /// <summary>
    /// Degrees beyond 0 to 6 carry into other octaves, and flooring keeps the scale index in range
    /// below zero too. With root 60 in major, degree 9 gives 60 + 12 + 4 = 76, and degree -1 gives
    /// 60 - 12 + 11 = 59.
    /// </summary>
    private static int Pitch(Style s, int degree, int octave)
    {
        int oct = (int)MathF.Floor(degree / 7f);
        return s.Root + 12 * (octave + oct) + s.Scale[degree - oct * 7];
    }

    /// <summary>Four bars of melody over the progression: chord tones on the beats, steps between them.</summary>
    private static List<Note>[] Melody(Style s, Random random, int bars, bool high)
    {
        float[][] rhythms =
        {
            new[] { 0f, 1f, 1.5f, 2f, 3f },
            new[] { 0f, 0.5f, 1f, 2f, 2.5f, 3f },
            new[] { 0f, 1.5f, 2f, 3f, 3.5f },
            new[] { 0f, 1f, 2f },
        };
        var result = new List<Note>[bars];
        int current = high ? 9 : 7;
        for (int bar = 0; bar < bars; bar++)
        {
            int chord = s.Progression[bar % s.Progression.Length];
            // The last bar takes the sparse rhythm so that the phrase comes to rest; the random
            // pick leaves that rhythm out for the other bars.
            var rhythm = bar == bars - 1 ? rhythms[3] : rhythms[random.Next(rhythms.Length - 1)];
            var notes = new List<Note>();
            for (int i = 0; i < rhythm.Length; i++)
            {
                float start = rhythm[i];
                float end = i + 1 < rhythm.Length ? rhythm[i + 1] : 4f;
                // Only notes on a whole beat are tied to the chord; those between beats move one
                // scale step up or down.
                bool strong = start % 1f == 0f;
                if (strong)
                {
                    // The chord tone nearest to where the tune is.
                    int best = current, bestDist = int.MaxValue;
                    // A random extra distance of 1 varies near ties. With chord 4 and the tune at
                    // 7, degrees 6 and 8 are both one step away: 6 is tried first and wins, unless
                    // it alone draws the extra.
                    for (int oct = 0; oct <= 2; oct++)
                        foreach (int ct in new[] { 0, 2, 4 })
                        {
                            int d = chord + ct + oct * 7;
                            int dist = Math.Abs(d - current) + (random.Next(3) == 0 ? 1 : 0);
                            if (dist < bestDist) { bestDist = dist; best = d; }
                        }
                    current = best;
                }
                else
                {
                    current += random.Next(2) == 0 ? 1 : -1;
                }
                // Bounds the wandering tune to degrees 4 to 11, or 7 to 14 for the high phrase.
                current = Math.Clamp(current, high ? 7 : 4, high ? 14 : 11);
                // Sounding for nine tenths of the time to the next note leaves a small gap, so
                // repeated pitches stay distinct.
                notes.Add(new Note(start, (end - start) * 0.9f, Pitch(s, current, 0)));
            }
            result[bar] = notes;
        }
        return result;
    }

    private static void Menu(Synth synth, Style s, float t0, float beat, int degree, List<Note> melody, int section, bool lastBar)
    {
        // The bell rings 0.3 seconds past the written length, so notes overlap; in the final bar
        // this tail can wrap to the start of the track.
        foreach (var n in melody)
            synth.Bell(t0 + n.Beat * beat, MathF.Max(0.25f, n.Length * beat + 0.3f), Synth.NoteHz(n.Midi + 12), 0.32f);
        for (int b = 0; b < 4; b++)
        {
            // Oom-pah: root and fifth on the beats, chord stabs after them.
            int bassDegree = degree + (b % 2 == 0 ? 0 : 4);
            synth.Tone(t0 + b * beat, beat * 0.45f, Synth.NoteHz(Pitch(s, bassDegree, -2)), 0.42f, Synth.Wave.Triangle, decay: 0.18f, sustain: 0.3f, cutoff: 0.5f);
            foreach (int ct in new[] { 0, 2, 4 })
                synth.Tone(t0 + (b + 0.5f) * beat, beat * 0.22f, Synth.NoteHz(Pitch(s, degree + ct, 0)), 0.07f, Synth.Wave.Pulse, decay: 0.08f, sustain: 0.2f, cutoff: 0.25f);
            synth.Hat(t0 + (b + 0.5f) * beat, 0.35f);
            if (b % 2 == 0) synth.Kick(t0 + b * beat, 0.55f);
            else synth.Snare(t0 + b * beat, 0.28f, 0.12f);
        }
        // Heard only when the track ends in the fourth section, as with 16 bars; a track of 20
        // bars ends in the first and gets no fill.
        if (section == 3 && lastBar) synth.Snare(t0 + 3.5f * beat, 0.2f, 0.1f);
    }

    private static void Uphill(Synth synth, Style s, float t0, float beat, int degree, List<Note> melody, int section, bool lastBar)
    {
        foreach (var n in melody)
            synth.Tone(t0 + n.Beat * beat, n.Length * beat, Synth.NoteHz(n.Midi + 12), 0.16f, Synth.Wave.Square, attack: 0.01f, decay: 0.3f, sustain: 0.55f, release: 0.06f, vibrato: 0.006f, cutoff: 0.22f);
        for (int e = 0; e < 8; e++)
        {
            // Driving eighths, the octave jumping up on the off-beats.
            int oct = e % 2 == 0 ? -2 : -1;
            synth.Tone(t0 + e * beat / 2, beat * 0.42f, Synth.NoteHz(Pitch(s, degree, oct)), 0.3f, Synth.Wave.Saw, decay: 0.1f, sustain: 0.35f, cutoff: 0.12f);
            synth.Hat(t0 + e * beat / 2, e % 2 == 1 ? 0.5f : 0.25f);
        }
        for (int b = 0; b < 4; b++)
        {
            synth.Kick(t0 + b * beat, 0.75f);
            if (b % 2 == 1) synth.Snare(t0 + b * beat, 0.45f);
        }
        // Sustained chords thicken the second half of each 16-bar cycle.
        if (section >= 2)
            foreach (int ct in new[] { 0, 2, 4 })
                synth.Tone(t0, beat * 3.8f, Synth.NoteHz(Pitch(s, degree + ct, -1)), 0.05f, Synth.Wave.Saw, attack: 0.3f, decay: 1f, sustain: 0.8f, release: 0.2f, cutoff: 0.05f);
        // Four snare hits a quarter beat apart, growing from 0.25 to 0.49, lead back into the
        // loop's start.
        if (lastBar)
            for (int i = 0; i < 4; i++) synth.Snare(t0 + (3 + i * 0.25f) * beat, 0.25f + i * 0.08f, 0.1f);
    }

    private static void Race(Synth synth, Style s, float t0, float beat, int degree, List<Note> melody, int section, bool lastBar)
    {
        foreach (var n in melody)
            synth.Tone(t0 + n.Beat * beat, n.Length * beat, Synth.NoteHz(n.Midi + 12), 0.15f, Synth.Wave.Pulse, attack: 0.004f, decay: 0.15f, sustain: 0.5f, release: 0.04f, vibrato: 0.004f, cutoff: 0.3f);
        for (int x = 0; x < 16; x++)
        {
            // A sparkling arpeggio in sixteenths under the tune.
            int ct = new[] { 0, 2, 4, 7 }[x % 4];
            // The fourth offset, 7, is the chord's root an octave up, so each beat climbs one full
            // chord.
            synth.Tone(t0 + x * beat / 4, beat * 0.2f, Synth.NoteHz(Pitch(s, degree + ct, 1)), 0.045f, Synth.Wave.Triangle, decay: 0.05f, sustain: 0.1f, cutoff: 0.6f);
        }
        for (int b = 0; b < 4; b++)
        {
            synth.Kick(t0 + b * beat, 0.7f);
            // The bass falls halfway between the kicks, so the two alternate instead of sounding
            // together.
            synth.Tone(t0 + (b + 0.5f) * beat, beat * 0.4f, Synth.NoteHz(Pitch(s, degree, -1)), 0.3f, Synth.Wave.Saw, decay: 0.08f, sustain: 0.3f, cutoff: 0.15f);
            synth.Hat(t0 + (b + 0.5f) * beat, 0.6f, 0.09f);
            synth.Hat(t0 + (b + 0.25f) * beat, 0.2f);
            synth.Hat(t0 + (b + 0.75f) * beat, 0.2f);
            if (b % 2 == 1) synth.Snare(t0 + b * beat, 0.5f, 0.16f);
        }
        if (lastBar && section == 3) synth.Snare(t0 + 3.5f * beat, 0.35f, 0.1f);
    }
}
