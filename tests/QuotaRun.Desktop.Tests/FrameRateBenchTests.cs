namespace QuotaRun.Desktop.Tests;

/// <summary>
/// <c>--bench-fps</c> in the real window: in a level it measures the race after "Let's Go" at the asked size and says what it
/// sampled; in a scene without a race it says so.
/// </summary>
[Collection("window")]
public class FrameRateBenchTests
{
    [Theory]
    [InlineData("Level1", "race 1.5-1.7 s after \"Let's Go\", 24 runners on the course at the start of the sample, 24 at its end")]
    [InlineData("Main", "no race in this scene")]
    public void The_bench_measures_what_it_names(string scene, string sampled)
    {
        string data = ProgramRun.TempFolder("data");
        try
        {
            var result = ProgramRun.Run(new[] { "--bench-fps", "10", "--scene", scene, "--size", "640x360", "--seed", "3" }, window: true,
                new Dictionary<string, string?> { ["QUOTARUN_CONTENT"] = ProgramRun.GameContent, ["XDG_DATA_HOME"] = data, ["QUOTARUN_FRAME_PHASES"] = "1" },
                TimeSpan.FromMinutes(3));
            Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Errors}");
            var line = result.Output.Split('\n').Single(l => l.StartsWith($"fps {scene} ", StringComparison.Ordinal));
            Assert.Contains($"(640x360, fxaa, {sampled};", line);
            Assert.Matches(@"median \d+\.\d fps .* n=10;", line);
            // The phases of a frame are timed on request.
            Assert.Contains(result.Output.Split('\n'), l => l.StartsWith("phases (ms, median): ", StringComparison.Ordinal) && l.Contains("smoothing"));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
