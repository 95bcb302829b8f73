/*
 * Mixes synthesized voices into one float buffer at a fixed sample rate. Each voice turns its
 * start and length in seconds into sample positions, computes a wave times a loudness curve, and
 * hands every sample to Add, which sums it over what is already there. Voices can therefore
 * overlap, and the sum may pass 1 until Normalized scales it, which belongs after the last voice.
 * The noise voices share one generator state, so their call order affects the exact samples.
 */
namespace QuotaRun.Desktop.Audio;

/// <summary>The voices the music and sounds are made of, written into a float buffer.</summary>
public sealed class Synth
{
    public const int SampleRate = 44100;

    private readonly float[] _buffer;
    private readonly bool _wrap;
    /// <summary>
    /// Must not be zero, since the xorshift in Noise would then return the same value forever. The
    /// fixed start makes each new instance repeat the same noise.
    /// </summary>
    private uint _noise = 0x9E3779B9u;

    /// <param name="wrap">Notes that run past the end continue at the start, so a loop has no seam.</param>
    public Synth(int samples, bool wrap)
    {
        _buffer = new float[samples];
        _wrap = wrap;
    }

    /// <summary>
    /// Hands out the live array, so later voices and Normalized change what the caller holds.
    /// </summary>
    public float[] Buffer => _buffer;

    /// <summary>
    /// Equal temperament around note 69 at 440 Hz: 12 steps double the pitch, so 81 gives 880 Hz.
    /// </summary>
    public static float NoteHz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    private void Add(int index, float v)
    {
        if (index < 0) return;
        if (index >= _buffer.Length)
        {
            if (!_wrap) return;
            // In a buffer of 100 samples, index 105 lands on 5; the modulo also covers notes
            // longer than the whole loop.
            index %= _buffer.Length;
        }
        _buffer[index] += v;
    }

    /// <summary>Fades the last 5 ms of a hit, so it never ends on a step (a click).</summary>
    private static float Tail(int i, int n) => MathF.Min(1f, (n - i) / (0.005f * SampleRate));

    private float Noise()
    {
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        // Maps the full uint range onto -1 to 1.
        return (_noise / (float)uint.MaxValue) * 2f - 1f;
    }

    /// <summary>Attack, then exponential decay toward a sustain level, then a release at the end.</summary>
    private static float Envelope(float t, float length, float attack, float decay, float sustain, float release)
    {
        // The length given here already includes the release. An attack or release of zero skips
        // its division, as the comparison is then false for times inside the note.
        float a = t < attack ? t / attack : 1f;
        // Decay is a time constant: with sustain 0.4, the level is about 0.62 one decay time after
        // the attack.
        float d = sustain + (1 - sustain) * MathF.Exp(-(t - attack) / MathF.Max(1e-4f, decay));
        // Before the attack ends the exponent above is positive and would push the level over 1.
        if (t < attack) d = 1f;
        float r = t > length - release ? MathF.Max(0f, (length - t) / release) : 1f;
        return a * d * r;
    }

    public enum Wave { Sine, Triangle, Square, Pulse, Saw }

    private static float Osc(Wave w, float phase)
    {
        // Keeps only the fraction of the cycle, so the phase may grow without limit or start
        // anywhere.
        float p = phase - MathF.Floor(phase);
        return w switch
        {
            Wave.Sine => MathF.Sin(p * MathF.Tau),
            Wave.Triangle => 4f * MathF.Abs(p - 0.5f) - 1f,
            Wave.Square => p < 0.5f ? 0.8f : -0.8f,
            Wave.Pulse => p < 0.25f ? 0.8f : -0.8f,
            _ => 2f * p - 1f,
        };
    }

    /// <summary>A pitched note; a one-pole low-pass softens the bright waves.</summary>
    public void Tone(float start, float length, float hz, float volume, Wave wave, float attack = 0.005f, float decay = 0.25f,
        float sustain = 0.4f, float release = 0.05f, float vibrato = 0f, float cutoff = 0.35f, float slideTo = 0f)
    {
        int s0 = (int)(start * SampleRate);
        // The release is added to the length, so a note occupies more time than its length says.
        int n = (int)((length + release) * SampleRate);
        float phase = 0, lp = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            // The pitch moves in a straight line, reaches slideTo at the end of length and stays
            // there through the release; zero means no slide.
            float f = slideTo > 0 ? hz + (slideTo - hz) * MathF.Min(1f, t / MathF.Max(1e-3f, length)) : hz;
            // The 5.5 Hz wobble grows to full depth over the first quarter second.
            if (vibrato > 0) f *= 1f + vibrato * MathF.Sin(t * MathF.Tau * 5.5f) * MathF.Min(1f, t * 4f);
            // Summing the phase step by step keeps the wave continuous while the frequency
            // changes; multiplying time by the current frequency would distort the pitch.
            phase += f / SampleRate;
            float v = Osc(wave, phase);
            // Cutoff is the share of the gap closed per sample, not a frequency: 1 leaves the wave
            // unfiltered, smaller values dull and quieten it.
            lp += (v - lp) * cutoff;
            Add(s0 + i, lp * volume * Envelope(t, length + release, attack, decay, sustain, release));
        }
    }

    /// <summary>A bell-like note: a sine with a few fast-decaying partials (marimba, glockenspiel).</summary>
    public void Bell(float start, float length, float hz, float volume)
    {
        int s0 = (int)(start * SampleRate);
        int n = (int)(length * SampleRate);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float body = MathF.Sin(t * hz * MathF.Tau) * MathF.Exp(-t * 5f);
            float partial = MathF.Sin(t * hz * 4f * MathF.Tau) * 0.35f * MathF.Exp(-t * 22f);
            // The 10.1 ratio is deliberately no whole multiple of the pitch, which gives a struck
            // sound that dies away fastest.
            float knock = MathF.Sin(t * hz * 10.1f * MathF.Tau) * 0.12f * MathF.Exp(-t * 60f);
            float fade = t > length - 0.02f ? (length - t) / 0.02f : 1f;
            // The rise takes 1.25 ms and the fade covers the last 20 ms, so neither end jumps.
            Add(s0 + i, (body + partial + knock) * volume * MathF.Min(1f, t * 800f) * fade);
        }
    }

    public void Kick(float start, float volume)
    {
        int s0 = (int)(start * SampleRate);
        int n = (int)(0.32f * SampleRate);
        float phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            // Falls from 155 Hz toward 45 Hz, covering about two thirds of the way in 36 ms.
            float f = 45f + 110f * MathF.Exp(-t * 28f);
            phase += f / SampleRate;
            Add(s0 + i, MathF.Sin(phase * MathF.Tau) * volume * MathF.Exp(-t * 9f) * Tail(i, n));
        }
    }

    public void Snare(float start, float volume, float length = 0.18f)
    {
        int s0 = (int)(start * SampleRate);
        int n = (int)(length * SampleRate);
        float lp = 0, prev = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float noise = Noise();
            lp += (noise - lp) * 0.5f;
            // The difference between neighbouring smoothed samples removes the low rumble, while
            // the smoothing tames the top.
            float hp = lp - prev;
            prev = lp;
            float tone = MathF.Sin(t * 190f * MathF.Tau) * MathF.Exp(-t * 30f);
            // The decay scales with the length and still leaves about 4% at the end, which Tail
            // brings down.
            Add(s0 + i, (hp * 0.9f + tone * 0.5f) * volume * MathF.Exp(-t / (length * 0.3f)) * Tail(i, n));
        }
    }

    public void Hat(float start, float volume, float length = 0.05f)
    {
        int s0 = (int)(start * SampleRate);
        int n = (int)(length * SampleRate);
        float prev = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float noise = Noise();
            // Unsmoothed noise makes this brighter than the snare. The difference can reach 2
            // either way, hence the half below.
            float hp = noise - prev;
            prev = noise;
            Add(s0 + i, hp * 0.5f * volume * MathF.Exp(-t / (length * 0.25f)) * Tail(i, n));
        }
    }

    /// <summary>Low-passed noise with a pitch-falling sine under it: thuds and booms.</summary>
    public void Thump(float start, float length, float fromHz, float toHz, float volume, float noiseAmount, float noiseCutoff)
    {
        int s0 = (int)(start * SampleRate);
        int n = (int)(length * SampleRate);
        float phase = 0, lp = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            // The drop runs at a fixed rate whatever the length, so a short thump may end before
            // reaching toHz.
            float f = toHz + (fromHz - toHz) * MathF.Exp(-t * 18f);
            phase += f / SampleRate;
            lp += (Noise() - lp) * noiseCutoff;
            float env = MathF.Exp(-t * 5f / length) * MathF.Min(1f, t * 2000f) * (t > length - 0.02f ? (length - t) / 0.02f : 1f);
            // Low-passing shrinks the noise, so it is raised threefold before mixing with the
            // sine.
            Add(s0 + i, (MathF.Sin(phase * MathF.Tau) + lp * noiseAmount * 3f) * volume * env);
        }
    }

    /// <summary>Scales the buffer so its loudest sample sits at <paramref name="peak"/>.</summary>
    public float[] Normalized(float peak = 0.89f)
    {
        float max = 0;
        foreach (var v in _buffer) max = MathF.Max(max, MathF.Abs(v));
        // A silent buffer is left as it is, which avoids dividing by zero.
        if (max > 1e-6f)
        {
            // Quiet buffers are raised as well as loud ones lowered: a maximum of 0.3 with peak
            // 0.9 gives a gain of 3.
            float g = peak / max;
            for (int i = 0; i < _buffer.Length; i++) _buffer[i] *= g;
        }
        return _buffer;
    }
}
