/*
 * Checks the text that loggers built by Logs produce, by collecting output in lists instead of
 * writing it anywhere. Logs.Lines yields whole lines with time and level, while Logs.Messages
 * passes the level and bare text to a callback, here with a minimum level and a prefix.
 */
using Microsoft.Extensions.Logging;

namespace QuotaRun.Hosting.Tests;

public sealed class LogsTests
{
    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    /// <summary>
    /// With its two-hour offset, 05:04:05.678 is 03:04:05.678 in UTC, so the expected lines also
    /// prove the conversion.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2026, 1, 2, 5, 4, 5, 678, TimeSpan.FromHours(2));

    /// <summary>
    /// Level names fill five characters, so INFO and WARN get an extra space and the texts line up.
    /// The Trace case shows that nothing is filtered by default.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Trace, "2026-01-02T03:04:05.678Z TRACE Joined Lobby")]
    [InlineData(LogLevel.Debug, "2026-01-02T03:04:05.678Z DEBUG Joined Lobby")]
    [InlineData(LogLevel.Information, "2026-01-02T03:04:05.678Z INFO  Joined Lobby")]
    [InlineData(LogLevel.Warning, "2026-01-02T03:04:05.678Z WARN  Joined Lobby")]
    [InlineData(LogLevel.Error, "2026-01-02T03:04:05.678Z ERROR Joined Lobby")]
    [InlineData(LogLevel.Critical, "2026-01-02T03:04:05.678Z FATAL Joined Lobby")]
    public void A_line_is_the_utc_time_the_level_and_the_text_as_written(LogLevel level, string expected)
    {
        var lines = new List<string>();
        Logs.Lines(lines.Add, time: new FixedTime(Noon)).Log(level, "Joined Lobby");
        Assert.Equal([expected], lines);
    }

    [Fact]
    public void Messages_below_the_minimum_are_dropped_and_a_prefix_goes_before_each_text()
    {
        var seen = new List<(LogLevel, string)>();
        var logger = Logs.Messages((level, text) => seen.Add((level, text)), LogLevel.Information).Prefixed("room client: ");
        logger.LogDebug("chatter");
        // The text is passed as an argument to a fixed template. Braces inside it are therefore
        // kept as written, where a template would treat them as placeholders.
        logger.Log(LogLevel.Warning, "{Message}", "dropped a malformed message {not a hole}");
        logger.Log(LogLevel.Information, "{Message}", "braces { stay } as written");
        Assert.Equal([(LogLevel.Warning, "room client: dropped a malformed message {not a hole}"), (LogLevel.Information, "room client: braces { stay } as written")], seen);
    }
}
