using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// A secondary judge volume (a second finish, or the pit that collects fallen runners) that reports each
/// runner entering it to the judge it names. Online, the client that runs the runner sends the room a link
/// report about it (every other client checks it against its own copy of this volume); offline, the runner
/// is counted on the offline judge's list and handed to its race check.
/// </summary>
public sealed class EndGameLink : Component
{
    public enum GameType
    {
        Race = 0,
        LastStanding = 1,
    }

    /// <summary>The object that carries the judge this link reports to.</summary>
    public SceneObject? originalEndGame;
    public GameType gameType;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.GetComponent<PlayerData>() == null || gameType is not (GameType.Race or GameType.LastStanding)) return;
        if (originalEndGame?.GetComponent<EndGame>() is { } online)
        {
            online.checkLink(other, gameType);
        }
        else if (originalEndGame?.GetComponent<EndGameOffline>() is { } judge)
        {
            reportOffline(judge, other, eliminated: gameType == GameType.LastStanding);
        }
    }

    /// <summary>
    /// Counts the runner on the offline judge's list, then hands it to the judge's race check as a
    /// linked report, whatever the judge's own game type.
    /// </summary>
    private static void reportOffline(EndGameOffline judge, Collider other, bool eliminated)
    {
        (eliminated ? judge.eliminatedPayers : judge.qualifiedPlayers).Add(judge.NewPlaceholder());
        judge.checkIsWinRace(other, true);
    }
}
