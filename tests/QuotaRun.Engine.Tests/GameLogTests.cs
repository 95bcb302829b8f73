/*
 * Checks where a log message goes and in what form: the lines kept in memory, the two events and
 * the file. One message of each level is written under a fixed clock, so the file's text can be
 * compared exactly. The in-memory lists are read while the log is open, the file only after it is
 * disposed.
 */
using QuotaRun.Engine;

namespace QuotaRun.Engine.Tests;

public sealed class GameLogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quotarun-log-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    [Fact]
    public void Each_message_keeps_its_text_with_the_utc_time_and_its_level_before_it()
    {
        string path = Path.Combine(_dir, "game.log");
        var messages = new List<string>();
        var errors = new List<string>();
        // The clock stands at 13:04 with an offset of one hour, so the file must show 12:04 in
        // UTC.
        using (var log = new GameLog(new FixedTime(new DateTimeOffset(2026, 3, 3, 13, 4, 5, 678, TimeSpan.FromHours(1)))) { EchoToConsole = false })
        {
            // Subscribed before the first write, so the lists receive the messages from the start.
            log.MessageWritten += messages.Add;
            log.ErrorWritten += errors.Add;
            log.OpenFile(path);
            log.Write("Joined Lobby");
            log.Warning("room service: cannot reach 127.0.0.1:47800: the server did not answer");
            log.Error("Level1: a component failed");
            Microsoft.Extensions.Logging.LoggerExtensions.LogDebug(log, "room server: room a: created");

            // In memory only the error gets a prefix; the warning and the debug line keep their
            // bare text.
            Assert.Equal(["Joined Lobby", "room service: cannot reach 127.0.0.1:47800: the server did not answer", "error: Level1: a component failed",
                "room server: room a: created"], log.Lines);
            Assert.Equal(["Level1: a component failed"], log.Errors);
        }
        // Level names are padded to five characters, so the texts start in the same column.
        Assert.Equal(
        [
            "2026-03-03T12:04:05.678Z INFO  Joined Lobby",
            "2026-03-03T12:04:05.678Z WARN  room service: cannot reach 127.0.0.1:47800: the server did not answer",
            "2026-03-03T12:04:05.678Z ERROR Level1: a component failed",
            "2026-03-03T12:04:05.678Z DEBUG room server: room a: created",
        ], File.ReadAllLines(path));
        // An error is announced through its own event alone, so a listener to both does not get it
        // twice.
        Assert.Equal(["Joined Lobby", "room service: cannot reach 127.0.0.1:47800: the server did not answer", "room server: room a: created"], messages);
        Assert.Equal(["Level1: a component failed"], errors);
    }
}
