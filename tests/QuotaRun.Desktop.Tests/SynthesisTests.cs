/*
 * Checks the audio that the program makes in code: sound effects, looping music and the WAV
 * encoding. Each clip named in the game's content is looked up again by name, its recipe picks the
 * music composer or the effect maker, and the resulting samples are measured. The other tests work
 * on short hand-made inputs: tempo fitting, notes that ring past the end of a buffer, and the
 * bytes of a WAV image.
 */
using System.Buffers.Binary;
using QuotaRun.Desktop.Audio;
using QuotaRun.Engine;

namespace QuotaRun.Desktop.Tests;

public class SynthesisTests
{
    /// <summary>
    /// Reads the content folder beside the test assembly, building a new library on each call so
    /// that no state passes between cases.
    /// </summary>
    private static ContentLibrary GameContent() =>
        new(Path.Combine(AppContext.BaseDirectory, "content"));

    /// <summary>
    /// Hands over names only, so each clip becomes a test case of its own and a failure names the
    /// clip.
    /// </summary>
    public static TheoryData<string> Clips()
    {
        var data = new TheoryData<string>();
        foreach (var c in GameContent().AudioClips) data.Add(c.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_clip_has_its_length_sound_and_no_clipping(string name)
    {
        var content = GameContent();
        var clip = content.AudioClips.Single(c => c.Name == name);
        var recipe = content.AudioRecipe(name)!.Value;
        bool music = recipe.GetProperty("kind").GetString() == "music";
        string style = recipe.GetProperty("style").GetString()!;
        if (!music) Assert.Contains(style, SoundEffects.Styles);
        var samples = music ? MusicComposer.Compose(style, clip.Length) : SoundEffects.Make(style, clip.Length);

        // The length in seconds becomes a whole number of samples by rounding, so the generator
        // must round the same way.
        Assert.Equal((int)MathF.Round(clip.Length * Synth.SampleRate), samples.Length);
        // The peak limit is 0.9, with a little room for float error; the finite check also catches
        // NaN and infinity.
        Assert.All(samples, s => Assert.True(float.IsFinite(s) && MathF.Abs(s) <= 0.9001f));
        double rms = Math.Sqrt(samples.Average(s => (double)s * s));
        Assert.True(rms > (music ? 0.05 : 0.02), $"{name} is too quiet (rms {rms:0.000})");
        if (music)
        {
            // Sound all the way through: no second of the loop is silent.
            for (int sec = 0; sec + 1 <= clip.Length; sec++)
            {
                var window = samples.AsSpan(sec * Synth.SampleRate, Synth.SampleRate).ToArray();
                Assert.True(window.Max(MathF.Abs) > 0.1f, $"{name} is silent in second {sec}");
            }
        }
    }

    [Fact]
    public void The_three_tracks_differ_and_each_fits_whole_bars()
    {
        var menu = MusicComposer.Compose("menu", 8f);
        var uphill = MusicComposer.Compose("uphill", 8f);
        var race = MusicComposer.Compose("race", 8f);
        Assert.NotEqual(menu.Take(44100), uphill.Take(44100));
        Assert.NotEqual(uphill.Take(44100), race.Take(44100));

        // A bar of four beats lasts 240 / bpm seconds, so 16 bars at 120 bpm fill 32 s exactly.
        // The 1 s case is left out of the 10% tempo check below: even a single bar needs 240 bpm
        // there, twice the tempo asked for.
        foreach (var (length, bpm) in new[] { (32f, 118f), (28f, 136f), (24f, 156f), (1f, 120f) })
        {
            var (bars, fitted) = MusicComposer.Fit(length, bpm);
            Assert.True(bars >= 1);
            Assert.Equal(length, bars * 240f / fitted, 3);
            if (length > 10) Assert.InRange(fitted, bpm * 0.9f, bpm * 1.1f);
        }
    }

    [Fact]
    public void Loops_have_no_seam_because_ringing_notes_wrap_to_the_start()
    {
        var synth = new Synth(1000, wrap: true);
        // The note starts at sample 900 of 1000, so its ringing passes the end and must show up in
        // the first 100 samples.
        synth.Tone(900 / (float)Synth.SampleRate, 0.01f, 440f, 1f, Synth.Wave.Sine, cutoff: 1f);
        Assert.Contains(synth.Buffer.Take(100), s => MathF.Abs(s) > 0.01f);

        var once = new Synth(1000, wrap: false);
        once.Tone(900 / (float)Synth.SampleRate, 0.01f, 440f, 1f, Synth.Wave.Sine, cutoff: 1f);
        Assert.All(once.Buffer.Take(800), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void Wav_images_carry_the_samples_as_16_bit_mono()
    {
        // The 2 lies outside the sample range and must be held at 32767 rather than overflow to a
        // negative value; 0.5 gives 16383.5, rounded to 16384.
        var bytes = Wav.Encode(new[] { 0f, 1f, -1f, 2f, 0.5f }, 22050);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        // The RIFF size leaves out the 8 bytes of its own tag and size field. The data size at
        // offset 40 is five samples of two bytes, and the samples follow from byte 44.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
        Assert.Equal(10, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
        short At(int i) => BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + i * 2));
        Assert.Equal(new short[] { 0, 32767, -32767, 32767, 16384 }, Enumerable.Range(0, 5).Select(At).ToArray());
    }
}
