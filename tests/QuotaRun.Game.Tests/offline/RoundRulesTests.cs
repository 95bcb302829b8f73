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
    // capacity, currentLevel, maxLevel -> quota, field, continuation threshold, final, elimination target
    [InlineData(2, 1, 1, 1, 2, 0, true, 1)]
    [InlineData(24, 1, 3, 12, 24, 6, false, 12)]
    [InlineData(24, 2, 3, 6, 12, 4, false, 6)]
    [InlineData(24, 3, 3, 4, 6, 3, true, 3)]
    [InlineData(8, 1, 3, 4, 8, 2, false, 4)]
    [InlineData(8, 2, 3, 2, 4, 1, false, 2)]
    [InlineData(8, 3, 3, 1, 2, 1, true, 1)]   // the final of two: the first fall decides it
    // Rounds past what the room allows, or below 1, are brought inside it: a room of 2 plays one round.
    [InlineData(2, 2, 3, 1, 2, 0, true, 1)]
    [InlineData(8, 5, 9, 1, 2, 1, true, 1)]
    [InlineData(8, -1, 3, 4, 8, 2, false, 4)]
    public void Online_rounds(int m, int c, int x, int q, int n, int next, bool final, int elim)
    {
        var r = RoundRules.Online(m, c, x);
        Assert.Equal((q, n, next, final, elim), (r.Quota, r.FieldSize, r.ContinuationThreshold, r.IsFinal, r.EliminationTarget));
    }

    [Theory]
    // capacity -> the most rounds: each lets at least one through and leaves at least one out
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    [InlineData(8, 3)]
    [InlineData(16, 3)]
    [InlineData(24, 5)]
    public void A_room_plays_no_more_rounds_than_its_seats_allow(int capacity, int rounds)
    {
        Assert.Equal(rounds, RoundRules.MaxRounds(capacity));
        for (int c = 1; c <= rounds; c++)
        {
            var r = RoundRules.Online(capacity, c, rounds);
            if (capacity >= 2) Assert.InRange(r.Quota, 1, r.FieldSize - 1);
        }
    }
}
