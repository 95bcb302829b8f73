using QuotaRun.Engine;

namespace QuotaRun.Game.Tests;

/// <summary>The final (Level3 as the last round of a match, "nextLevel" 4) against a player who never touches the controls.</summary>
public class IdleFinalTests
{
    [Fact]
    public void A_player_who_stands_still_in_the_final_is_eliminated_in_at_least_19_of_20_seeds()
    {
        var outcomes = Enumerable.Range(1, 20).Select(seed => (Seed: seed, Status: PlayIdle(seed))).ToList();
        Assert.All(outcomes, o => Assert.True(o.Status is StoredValues.StatusLost or StoredValues.StatusWon, $"seed {o.Seed}: the final was not decided"));
        var won = outcomes.Where(o => o.Status == StoredValues.StatusWon).Select(o => o.Seed).ToList();
        Assert.True(won.Count <= 1, $"standing still won the final with seeds {string.Join(", ", won)}");
    }

    /// <summary>Plays the final with the stick at rest until the judge decides it; the stored "status".</summary>
    private static int PlayIdle(int seed)
    {
        var settings = new MemorySettingsStore();
        settings.SetInt(StoredValues.NextLevel, 4);
        using var host = OfflineHost.Create(OfflineHost.ContentWithStandIns("GameResult", "MapSelectorOffline"), settings, seed: seed);
        host.Load("Level3");
        host.SetJoystick(0, 0);
        var judge = host.Find<EndGameOffline>()!;
        host.RunUntil(() => judge.resultPanel is { Object.ActiveSelf: true }, 150f);
        return StoredValues.ReadStatus(settings);
    }
}
