namespace QuotaRun.Game.Tests;

public class RoundRulesTests
{
    [Theory]
    // maxPlayers, nextLevel, scene -> quota, field, final, race target, elimination target
    [InlineData(24, 2, "Level1", 12, 24, false, 12, 12)]
    [InlineData(24, 3, "Level2", 6, 12, false, 6, 6)]
    [InlineData(24, 4, "Level3", 4, 6, true, 1, 3)]
    [InlineData(24, 1, "Level1", 0, 0, false, 0, 0)]
    public void Offline_rounds(int m, int l, string scene, int q, int n, bool final, int race, int elim)
    {
        var r = RoundRules.Offline(m, l, scene);
        Assert.Equal((q, n, final, race, elim), (r.Quota, r.FieldSize, r.IsFinal, r.RaceTarget, r.EliminationTarget));
    }

    [Theory]
    // capacity, currentLevel, maxLevel -> quota, field, continuation threshold, final
    [InlineData(2, 1, 1, 1, 1, 0, true)]
    [InlineData(24, 1, 3, 12, 12, 6, false)]
    [InlineData(24, 2, 3, 6, 12, 4, false)]
    [InlineData(24, 3, 3, 4, 6, 3, true)]
    [InlineData(8, 2, 2, 2, 4, 1, true)]
    public void Online_rounds(int m, int c, int x, int q, int n, int next, bool final)
    {
        var r = RoundRules.Online(m, c, x);
        Assert.Equal((q, n, next, final), (r.Quota, r.FieldSize, r.ContinuationThreshold, r.IsFinal));
    }
}
