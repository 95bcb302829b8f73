using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// A secondary judge volume (a second finish, or the pit that collects fallen runners) that reports each
/// runner entering it to the judge it names. Online, the report goes to the whole room as a link report.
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
        if (other.Object.GetComponent<PlayerData>() == null) return;
        byte code;
        switch (gameType)
        {
            case GameType.Race: code = MatchProtocol.LinkFinishReport; break;
            case GameType.LastStanding: code = MatchProtocol.LinkEliminationReport; break;
            default: return;
        }
        if (originalEndGame?.GetComponent<EndGame>() != null && other.Object.GetComponent<NetworkView>() is { } view)
            MatchProtocol.Send(Runtime.Multiplayer(), code, view.ViewId);
    }
}
