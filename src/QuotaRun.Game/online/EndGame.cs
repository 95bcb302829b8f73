using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// The online round judge at a level's finish. Each client judges its own runner when it crosses the
/// finish and reports it to the room; every client applies every report to its counts and the HUD, and
/// decides for its own player when the round is over: on to the next round, lost, or won. The clock's
/// time-out and a cancel by the room manager end the round too.
/// </summary>
public sealed class EndGame : RoomListener, IMultiplayerListener
{
    public enum GameType
    {
        Race = 0,
        LastStanding = 1,
    }

    public ResultPanel? resultPanel;
    /// <summary>True once this client's round is decided or its own runner was reported.</summary>
    public bool isGameFinished;
    public GameType gameType;
    /// <summary>View ids of runners reported qualified, in arrival order.</summary>
    public List<int> qualifiedPlayers = new();
    /// <summary>View ids of runners reported eliminated, in arrival order.</summary>
    public List<int> eliminatedPayers = new();
    public float qualifyRatio = 0.5f;


    private RoundRules Rules => MatchProtocol.Rules(Service?.CurrentRoom);

    protected override void Start()
    {
        var rules = Rules;
        int counted = qualifiedPlayers.Count + eliminatedPayers.Count;
        var hud = FindFirst<GameUiController>();
        if (!rules.IsFinal) hud?.setQualifiedText(counted, rules.Quota);
        else if (gameType == GameType.LastStanding) hud?.setQualifiedText(counted, rules.Quota - 1);
        else if (gameType == GameType.Race) hud?.setQualifiedText(counted, 1);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (gameType == GameType.Race) checkIsWinRace(other);
    }

    /// <summary>This client's own runner crossed the finish: it qualifies and the room hears of it.</summary>
    public void checkIsWinRace(Collider collision)
    {
        if (ownIdleRunner(collision) is not var (view, data)) return;
        data.status = STATUS.Win;
        if (!MatchProtocol.Send(Service, MatchProtocol.FinishReport, view.ViewId)) return;
        isGameFinished = true;
        showPanel("Qualified");
        Invoke(nameof(showWaitBanner), 5f);
    }

    /// <summary>This client's own runner is out: the room hears of it and the player leaves for the results.</summary>
    public void checkIsEliminated(Collider collision)
    {
        if (ownIdleRunner(collision) is not var (view, data)) return;
        data.status = STATUS.Failed;
        if (!MatchProtocol.Send(Service, MatchProtocol.EliminationReport, view.ViewId)) return;
        isGameFinished = true;
        showPanel("Eliminated");
        leave();
        StoredValues.WriteStatus(Runtime.Settings, StoredValues.StatusLost);
        Invoke(nameof(goToResultScene), 3f);
    }

    void IMultiplayerListener.EventReceived(byte code, object? content, int senderActor)
    {
        if (code is < MatchProtocol.FinishReport or > MatchProtocol.LinkEliminationReport) return;
        if (!MatchProtocol.TryReadPayload(content, out int viewId) || Service is not { } service) return;
        switch (code)
        {
            // A verdict about a runner counts only from the client that owns it.
            case MatchProtocol.FinishReport when MatchProtocol.IsFromOwner(service, viewId, senderActor):
                onFinishReport(viewId, linked: false);
                break;
            case MatchProtocol.EliminationReport when MatchProtocol.IsFromOwner(service, viewId, senderActor):
                onEliminationReport(viewId, linked: false);
                break;
            // Any client may report what its link volumes saw, but a runner is counted once.
            case MatchProtocol.LinkFinishReport when isRunner(service, viewId) && !qualifiedPlayers.Contains(viewId):
                onFinishReport(viewId, linked: true);
                break;
            case MatchProtocol.LinkEliminationReport when isRunner(service, viewId) && !eliminatedPayers.Contains(viewId):
                onEliminationReport(viewId, linked: true);
                break;
        }
    }

    private void onFinishReport(int viewId, bool linked)
    {
        var rules = Rules;
        var hud = FindFirst<GameUiController>();
        if (linked || qualifiedPlayers.Count < rules.Quota)
        {
            qualifiedPlayers.Add(viewId);
            setStatus(viewId, STATUS.Win);
            hud?.setQualifiedText(qualifiedPlayers.Count, rules.RaceTarget);
            hud?.setEliminatedCountText(eliminatedPayers.Count);
        }
        if (!linked && qualifiedPlayers.Count == rules.RaceTarget) decideAfterQualifiers(rules);
        if (rules.FieldSize == qualifiedPlayers.Count + eliminatedPayers.Count) decideAfterQualifiers(rules);
    }

    private void onEliminationReport(int viewId, bool linked)
    {
        var rules = Rules;
        var hud = FindFirst<GameUiController>();
        if (linked || eliminatedPayers.Count < rules.Quota)
        {
            eliminatedPayers.Add(viewId);
            setStatus(viewId, STATUS.Failed);
            hud?.setQualifiedText(eliminatedPayers.Count, rules.EliminationTarget);
            hud?.setQualifiedCountText(qualifiedPlayers.Count);
        }
        if (!linked && eliminatedPayers.Count == rules.EliminationTarget) decideAfterEliminations(rules);
        if (rules.FieldSize == qualifiedPlayers.Count + eliminatedPayers.Count) decideAfterEliminations(rules);
    }

    /// <summary>
    /// Enough runners qualified: a qualified player goes on (or wins the final), everyone else is out. A player
    /// qualifies by a report this client counted, the same on every client: an own finish whose report came
    /// after the quota was full (the runners crossed while the reports were on their way) is not a place.
    /// </summary>
    private void decideAfterQualifiers(RoundRules rules)
    {
        if (localView() is not { } view || view.GetComponent<PlayerData>() is not { } own) return;
        isGameFinished = true;
        if (own.status == STATUS.Win && qualifiedPlayers.Contains(view.ViewId))
        {
            goOnOrWin(rules.IsFinal);
            return;
        }
        loseMatch();
    }

    /// <summary>Enough runners are out: a player still standing qualifies (or wins the final), a fallen one is out.</summary>
    private void decideAfterEliminations(RoundRules rules)
    {
        if (localRunner() is not { } own) return;
        isGameFinished = true;
        if (own.status == STATUS.Failed)
        {
            loseMatch();
            return;
        }
        showPanel("Qualified");
        goOnOrWin(rules.IsFinal);
    }

    /// <summary>The clock ran out: a finisher goes on while enough players remain for the next round, otherwise wins; anyone still running is out.</summary>
    public void onTimerFinished()
    {
        if (isGameFinished) return;
        isGameFinished = true;
        var rules = Rules;
        if (localRunner() is { status: STATUS.Win })
        {
            int present = Service?.CurrentRoom?.PlayerCount ?? 0;
            goOnOrWin(rules.IsFinal || present < rules.ContinuationThreshold);
            return;
        }
        loseMatch();
    }

    /// <summary>Too few players are left: the match is cancelled with no result and the player goes back to the menu.</summary>
    public void finishMatch()
    {
        if (isGameFinished) return;
        isGameFinished = true;
        showPanel("Match is Canceled");
        if (Service is { InRoom: true }) leave();
        Invoke(nameof(goToMainScene), 3f);
    }

    public void showWaitBanner()
    {
        resultPanel?.togglePanel(false);
        resultPanel?.togglePanel(true);
        resultPanel?.setQualifiedText("Wait For Others To Win");
    }

    public void goToMapSelectorScene() => Runtime.LoadScene("MapSelector");

    public void goToResultScene() => Runtime.LoadScene("GameResult");

    public void goToMainScene() => Runtime.LoadScene("Main");

    private void goOnOrWin(bool matchOver)
    {
        if (!matchOver)
        {
            Invoke(nameof(goToMapSelectorScene), 1f);
            return;
        }
        leave();
        StoredValues.WriteStatus(Runtime.Settings, StoredValues.StatusWon);
        Invoke(nameof(goToResultScene), 3f);
    }

    private void loseMatch()
    {
        showPanel("Eliminated");
        leave();
        StoredValues.WriteStatus(Runtime.Settings, StoredValues.StatusLost);
        Invoke(nameof(goToResultScene), 3f);
    }

    private void showPanel(string text)
    {
        resultPanel?.togglePanel(true);
        resultPanel?.setQualifiedText(text);
    }

    private void leave()
    {
        if (Service is { InRoom: true } service) service.LeaveRoom(true);
    }

    private void setStatus(int viewId, STATUS status)
    {
        if (Service?.FindView(viewId)?.GetComponent<PlayerData>() is { } data) data.status = status;
    }

    private static bool isRunner(IMultiplayer service, int viewId) => service.FindView(viewId)?.GetComponent<PlayerData>() != null;

    /// <summary>This client's runner: the first networked object in the scene that it owns.</summary>
    private NetworkView? localView() => FindAll<NetworkView>().FirstOrDefault(v => v.IsMine);

    private PlayerData? localRunner() => localView()?.GetComponent<PlayerData>();

    private static (NetworkView View, PlayerData Data)? ownIdleRunner(Collider collision)
    {
        var obj = collision.Object;
        if (obj.GetComponent<NetworkView>() is not { IsMine: true } view) return null;
        if (obj.GetComponent<PlayerData>() is not { status: STATUS.Idle } data) return null;
        return (view, data);
    }
}
