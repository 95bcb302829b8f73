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

    /// <summary>
    /// Eliminations needed to decide a last-standing round: one fewer than the quota on the final round, but
    /// never none, so that a final of two is decided by the first fall.
    /// </summary>
    public int EliminationTarget => IsFinal ? Math.Max(1, Quota - 1) : Quota;

    /// <summary>
    /// Offline: <paramref name="nextLevel"/> is the stored level marker (2, 3, 4 for the three levels),
    /// <paramref name="maxPlayers"/> the full field. The first level's field is the full field.
    /// </summary>
    public static RoundRules Offline(int maxPlayers, int nextLevel, string activeScene)
    {
        int quota = Div(maxPlayers, 2 * nextLevel - 2);
        int field = nextLevel == 2 ? maxPlayers : Div(maxPlayers, 2 * nextLevel - 4);
        return new RoundRules(quota, field, activeScene == SceneNames.Level3, Div(maxPlayers, 2 * nextLevel));
    }

    /// <summary>
    /// Online: <paramref name="currentLevel"/> is the round number (1 upward), <paramref name="maxLevel"/>
    /// the last round, <paramref name="capacity"/> the room's capacity. Every seat of the room runs the first
    /// round (players, and AI runners in the seats no player took); each later round runs the previous
    /// round's quota. Values outside what the room allows (a round past <see cref="MaxRounds"/>, a round
    /// below 1) are brought inside it.
    /// </summary>
    public static RoundRules Online(int capacity, int currentLevel, int maxLevel)
    {
        int last = Math.Clamp(maxLevel, 1, MaxRounds(capacity));
        int round = Math.Clamp(currentLevel, 1, last);
        return new RoundRules(Div(capacity, 2 * round), OnlineField(capacity, round), round == last, Div(capacity, 2 * round + 2));
    }

    /// <summary>The runners of an online round: the whole room in round 1, the previous round's quota after it.</summary>
    public static int OnlineField(int capacity, int round) => round <= 1 ? Math.Max(0, capacity) : Div(capacity, 2 * round - 2);

    /// <summary>
    /// The most rounds a room of <paramref name="capacity"/> can play (at least 1): every round lets at least one
    /// runner qualify and leaves at least one of its field out (8 seats: 8, 4, 2, then the winner, 3 rounds).
    /// </summary>
    public static int MaxRounds(int capacity)
    {
        int rounds = 1;
        while (Div(capacity, 2 * (rounds + 1)) is var quota and >= 1 && quota < OnlineField(capacity, rounds + 1)) rounds++;
        return rounds;
    }

    private static int Div(int a, int b) => b > 0 ? a / b : 0;
}
