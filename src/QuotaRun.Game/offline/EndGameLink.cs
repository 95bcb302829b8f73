using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// A secondary volume of a level that reports the runners entering it to the judge on
/// <see cref="originalEndGame"/>: as finishers (<see cref="GameType.Race"/>) or as eliminated runners
/// (<see cref="GameType.LastStanding"/>).
/// </summary>
public sealed class EndGameLink : Component
{
    public enum GameType
    {
        Race = 0,
        LastStanding = 1,
    }

    /// <summary>The scene object that carries the judge this link reports to.</summary>
    public SceneObject? originalEndGame;
    public GameType gameType;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.GetComponent<PlayerData>() == null) return;
        switch (gameType)
        {
            case GameType.Race: reportOffline(other, eliminated: false); break;
            case GameType.LastStanding: reportOffline(other, eliminated: true); break;
        }
    }

    /// <summary>
    /// Counts the runner on the offline judge's list, then hands it to the judge's race check as a
    /// linked report, whatever the judge's own game type.
    /// </summary>
    private void reportOffline(Collider other, bool eliminated)
    {
        if (originalEndGame?.GetComponent<EndGameOffline>() is not { } judge) return;
        (eliminated ? judge.eliminatedPayers : judge.qualifiedPlayers).Add(judge.NewPlaceholder());
        judge.checkIsWinRace(other, true);
    }
}
