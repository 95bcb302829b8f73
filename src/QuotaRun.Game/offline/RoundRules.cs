namespace QuotaRun.Game;

/// <summary>
/// The qualifying arithmetic of a round, shared by the offline and the online judge. All divisions
/// drop the remainder; a divisor that is not positive (a round number below 1) gives 0 rather than
/// a crash.
/// </summary>
public readonly record struct RoundRules(int Quota, int FieldSize, bool IsFinal, int ContinuationThreshold)
{
    /// <summary>Finishers needed to decide a race round: one on the final round, the quota otherwise.</summary>
    public int RaceTarget => IsFinal ? 1 : Quota;

    /// <summary>Eliminations needed to decide a last-standing round: one fewer than the quota on the final round.</summary>
    public int EliminationTarget => IsFinal ? Quota - 1 : Quota;

    /// <summary>
    /// Offline: <paramref name="nextLevel"/> is the stored level marker (2, 3, 4 for the three levels),
    /// <paramref name="maxPlayers"/> the full field. The first level's field is the full field.
    /// </summary>
    public static RoundRules Offline(int maxPlayers, int nextLevel, string activeScene)
    {
        int quota = Div(maxPlayers, 2 * nextLevel - 2);
        int field = nextLevel == 2 ? maxPlayers : Div(maxPlayers, 2 * nextLevel - 4);
        return new RoundRules(quota, field, activeScene == "Level3", Div(maxPlayers, 2 * nextLevel));
    }

    /// <summary>
    /// Online: <paramref name="currentLevel"/> is the round number (1 upward), <paramref name="maxLevel"/>
    /// the last round, <paramref name="capacity"/> the room's capacity. The first round's field is half the room.
    /// </summary>
    public static RoundRules Online(int capacity, int currentLevel, int maxLevel)
    {
        int quota = Div(capacity, 2 * currentLevel);
        int field = currentLevel == 1 ? capacity / 2 : Div(capacity, 2 * currentLevel - 2);
        return new RoundRules(quota, field, currentLevel == maxLevel, Div(capacity, 2 * currentLevel + 2));
    }

    private static int Div(int a, int b) => b > 0 ? a / b : 0;
}
