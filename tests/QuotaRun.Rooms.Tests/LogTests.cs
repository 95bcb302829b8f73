/*
 * Checks that log lines are escaped, stamped in UTC and limited per kind. LogTests writes to a
 * ServerLog directly and collects its lines in a list, with ManualTime as the clock so that stamps
 * and intervals are exact. TransportLogTests goes through a running server instead and reads the
 * fixture's Log, where lines about clients and lines of the transport meet.
 */
using QuotaRun.Hosting;
using QuotaRun.Rooms.Tests.Support;
using QuotaRun.Server;

namespace QuotaRun.Rooms.Tests;

public sealed class LogTests
{
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("two\nlines", @"two\nlines")]
    [InlineData("\u001b[31mred", @"\x1B[31mred")]
    [InlineData("tab\tand\rreturn", @"tab\tand\rreturn")]
    [InlineData("a\\b", @"a\\b")]
    [InlineData("line\u2028separator", @"line\u2028separator")]
    [InlineData("héllo ✓", "héllo ✓")]
    public void Every_line_is_one_line_with_a_utc_time_and_its_level(string text, string written)
    {
        var lines = new List<string>();
        // At five hours ahead of UTC, 03:04:05 on 2 January is 22:04:05 on 1 January, so a missing
        // conversion would show in the date as well as the hour.
        var time = new ManualTime { Now = new DateTimeOffset(2026, 1, 2, 3, 4, 5, 678, TimeSpan.FromHours(5)) };
        var log = new ServerLog(Logs.Lines(lines.Add, time: time), LogLevel.Info, time);
        log.Warning(text);
        log.Debug("below the level");
        // Comparing the whole list also proves that the Debug line, below the Info level, was
        // dropped.
        Assert.Equal([$"2026-01-01T22:04:05.678Z WARN  {written}"], lines);
    }

    [Fact]
    public void A_flood_of_one_kind_of_line_is_held_to_a_few_and_counted()
    {
        var lines = new List<string>();
        var time = new ManualTime();
        var log = new ServerLog(Logs.Lines(lines.Add, time: time), LogLevel.Debug, time);
        // The first argument is the kind that gets counted; the texts differ, yet all 1000 lines
        // share one allowance.
        for (int i = 0; i < 1000; i++) log.Limited("refused TooLarge", LogLevel.Warning, $"refused {i}");
        log.Limited("malformed", LogLevel.Warning, "another kind passes");
        // The extra line is the "malformed" one, which has an allowance of its own.
        Assert.Equal(ServerLog.LinesPerInterval + 1, lines.Count);

        // The clock moves only here, so the whole flood fell into one interval of 10 s and 11 s is
        // enough to end it.
        time.Now += TimeSpan.FromSeconds(11);
        log.Limited("refused TooLarge", LogLevel.Warning, "after the interval");
        // The tally is written when the next line of that kind passes, just ahead of it, hence
        // second from the end.
        Assert.EndsWith($"({1000 - ServerLog.LinesPerInterval} more refused TooLarge lines held back in the last 10 s)", lines[^2]);
        Assert.EndsWith("after the interval", lines[^1]);
    }
}

/// <summary>A clock that stands still until a test moves it.</summary>
public sealed class ManualTime : TimeProvider
{
    public DateTimeOffset Now { get; set; } = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>The transport has one logger for the process, so this runs while no other server starts.</summary>
[CollectionDefinition(nameof(TransportLogTests), DisableParallelization = true)]
[Collection(nameof(TransportLogTests))]
public sealed class TransportLogTests
{
    [Fact]
    public void Texts_that_clients_chose_are_logged_escaped_and_the_transports_own_lines_are_held_back()
    {
        using var f = new ServerFixture();
        var client = f.Connect();
        client.CreateRoom("evil\nroom\u001b[2J", new RoomOptions { MaxPlayers = 2 });
        f.Until(() => client.InRoom);
        Assert.Contains(f.Log, line => line.Contains(@"room evil\nroom\x1B[2J: created"));
        Assert.All(f.Log, line => Assert.DoesNotContain(line, c => char.IsControl(c)));

        // a message of more fragments than the server takes: the transport drops each fragment and says so every time
        var flooder = f.Connect();
        flooder.SendRaw(new byte[1_200_000], reliable: true);
        f.Until(() => f.Log.Count(line => line.Contains("FragmentsTotal")) >= ServerLog.LinesPerInterval, "the transport's lines");
        // The join also gives the server more to do after the limit was reached, so surplus lines
        // would have a chance to show up before the exact count below.
        var honest = f.Connect();
        Assert.True(honest.JoinRoom("evil\nroom\u001b[2J"));
        f.Until(() => honest.InRoom, "an honest client to join after the flood");
        Assert.Equal(ServerLog.LinesPerInterval, f.Log.Count(line => line.Contains("FragmentsTotal"))); // of over a thousand
    }
}

