/*
 * Turns the content's clip list into a dictionary of WAV images by clip name, choosing composer or
 * effect maker by each recipe's kind.
 */
using System.Text.Json;
using QuotaRun.Engine;

namespace QuotaRun.Desktop.Audio;

/// <summary>Synthesises every clip that audio.json names into WAV images, music and sounds side by side.</summary>
public static class ClipSynthesis
{
    public static Dictionary<string, (bool Music, byte[] Wav)> All(ContentLibrary content)
    {
        var clips = content.AudioClips;
        var results = new (bool Music, byte[] Wav)[clips.Count];
        // Each iteration writes only its own array slot, so the parallel work needs no lock; the
        // dictionary is filled afterwards on one thread.
        Parallel.For(0, clips.Count, i =>
        {
            var clip = clips[i];
            var recipe = content.AudioRecipe(clip.Name);
            bool music = Text(recipe, "kind") == "music";
            string style = Text(recipe, "style") ?? clip.Name;
            var samples = music ? MusicComposer.Compose(style, clip.Length) : SoundEffects.Make(style, clip.Length);
            results[i] = (music, Wav.Encode(samples, Synth.SampleRate));
        });
        var dict = new Dictionary<string, (bool Music, byte[] Wav)>(StringComparer.Ordinal);
        for (int i = 0; i < clips.Count; i++) dict[clips[i].Name] = results[i];
        return dict;
    }

    /// <summary>
    /// Null for a missing recipe, a missing key or a value that is not a string; All then treats
    /// the clip as a sound and uses its name as the style.
    /// </summary>
    private static string? Text(JsonElement? e, string key) =>
        e is { } r && r.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
