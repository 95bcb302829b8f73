using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// The online round judge at a level's finish. Each client judges its own runners (its player's, and on the room
/// host the AI runners it drives) when they cross the finish and reports them to the room; every client checks
/// every report against its own copy of the level (from the runner's owner, after the start, with the runner
/// within reach of the volume, no jump in its motion) before it counts it, and decides for its own player when
/// the round is over: on to the next round, lost, or won. A player who leaves counts as eliminated at once;
/// the clock's time-out and a lost connection end the round too.
/// </summary>
public sealed class EndGame : RoomListener, IMultiplayerListener
{
    public enum GameType
    {
        Race = 0,
        LastStanding = 1,
    }

    /// <summary>How long a report waits for the runner's motion to show it where the report says, before it is refused.</summary>
    public const float ReportPatience = 1f;

    public ResultPanel? resultPanel;
    /// <summary>True once this client's round is decided or its own runner was reported.</summary>
    public bool isGameFinished;
    public GameType gameType;
    /// <summary>View ids of runners reported qualified, in arrival order.</summary>
    public List<int> qualifiedPlayers = new();
    /// <summary>View ids of runners counted eliminated, in arrival order (the actor number, negated, for a player who left before its runner ran).</summary>
    public List<int> eliminatedPayers = new();
    public float qualifyRatio = 0.5f;

    private readonly Queue<Report> _pending = new();
    private readonly HashSet<int> _leavers = new();
    private readonly List<(EndGameLink.GameType Type, Volume Volume)> _links = new();
    private Refusals? _refusals;
    private RoundRules _rules;
    private Volume? _finish;
    private GameUiController? _hud;
    private bool _decided;

    /// <summary>Every runner of the level as this client sees it.</summary>
    public RunnerWatch Runners { get; } = new();

    /// <summary>Whether this client's round is decided (by the counts, the clock or a lost connection).</summary>
    public bool IsDecided => _decided;

    private Refusals Refused => _refusals ??= new Refusals(Log);

    /// <summary>Whether this client's countdown has reached "Let's Go": no runner finishes before.</summary>
    public bool IsStarted => _hud is { startTime: < 0 };

    private float Now => Runtime.Time.Time;

    protected override void Start()
    {
        _rules = MatchProtocol.Rules(Service?.CurrentRoom);
        _hud = FindFirst<GameUiController>();
        if (GetComponent<Collider>() is { } volume) _finish = Volume.Of(volume);
        foreach (var link in FindAll<EndGameLink>())
        {
            if (link.IsActiveAndEnabled && link.GetComponent<Collider>() is { } linkVolume) _links.Add((link.gameType, Volume.Of(linkVolume)));
        }
        foreach (var respawner in FindAll<PlayerRespawner>())
        {
            if (respawner.respawnPos != null && respawner.GetComponent<Collider>() is { } fall)
                Runners.AddRespawn(Volume.Of(fall), respawner.respawnPos.Transform.Position);
        }
        foreach (var runner in FindAll<OnlineRunner>()) Watch(runner);

        int counted = qualifiedPlayers.Count + eliminatedPayers.Count;
        if (!_rules.IsFinal) _hud?.setQualifiedText(counted, _rules.Quota);
        else if (gameType == GameType.LastStanding) _hud?.setQualifiedText(counted, _rules.EliminationTarget);
        else if (gameType == GameType.Race) _hud?.setQualifiedText(counted, 1);

        // Players of the round who left before this level began are out already. A client that missed the round's
        // announcement (the room host's scene brought it here) takes the players present as the round's.
        if (Service?.CurrentRoom is { } room)
        {
            var match = OnlineMatch.Of(Runtime);
            int round = MatchProtocol.RoomInt(room, MatchProtocol.CurrentLevel) ?? 1;
            if (match.Round != round) match.BeginRound(round, room.Players.Select(p => p.ActorNumber));
            foreach (int actor in match.Roster)
            {
                if (!room.Players.Any(p => p.ActorNumber == actor)) countLeaver(actor);
            }
        }
    }

    protected override void Update()
    {
        Runners.Update(Now);
        processReports();
    }

    /// <summary>Starts watching a runner of this level.</summary>
    public void Watch(OnlineRunner runner)
    {
        if (runner.View != null) Runners.Track(runner, Now);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (gameType == GameType.Race) checkIsWinRace(other);
    }

    // A runner held at the finish (its motion jumped a moment ago) is reported once the hold is over, if it is still there.
    protected override void OnTriggerStay(Collider other)
    {
        if (gameType == GameType.Race) checkIsWinRace(other);
    }

    /// <summary>One of this client's runners crossed the finish: it qualifies and the room hears of it.</summary>
    public void checkIsWinRace(Collider collision)
    {
        if (ownIdleRunner(collision) is not var (view, data) || !IsStarted) return;
        var watched = Runners.Find(view.ViewId);
        if (watched != null) Runners.Refresh(watched, Now);
        var ai = watched is { IsAi: true } ? view.GetComponent<AiMovement>() : null;
        if (watched != null && RunnerWatch.IsHeld(watched, Now))
        {
            // What others would refuse is not sent: an AI runner waits here for its hold to pass.
            ai?.stopMoving();
            return;
        }
        data.status = STATUS.Win;
        if (!MatchProtocol.Send(Service, MatchProtocol.FinishReport, view.ViewId)) return;
        if (watched is { IsAi: true })
        {
            FindFirst<AiRunnerSpawner>()?.retire(view.Object);
            return;
        }
        isGameFinished = true;
        showPanel("Qualified");
        Invoke(nameof(showWaitBanner), 5f);
    }

    /// <summary>This client's own runner is out: the room hears of it and the player leaves for the results.</summary>
    public void checkIsEliminated(Collider collision)
    {
        if (ownIdleRunner(collision) is not var (view, data) || Runners.Find(view.ViewId) is { IsAi: true }) return;
        data.status = STATUS.Failed;
        if (!MatchProtocol.Send(Service, MatchProtocol.EliminationReport, view.ViewId)) return;
        isGameFinished = true;
        loseMatch(reported: true);
    }

    /// <summary>One of this client's runners entered a link volume: the room hears of it (a link reports only the runners its own client runs).</summary>
    public void checkLink(Collider collision, EndGameLink.GameType linkType)
    {
        if (ownIdleRunner(collision) is not var (view, _)) return;
        byte code = linkType == EndGameLink.GameType.Race ? MatchProtocol.LinkFinishReport : MatchProtocol.LinkEliminationReport;
        if (Runners.Find(view.ViewId) is { } watched) Runners.Refresh(watched, Now);
        if (code == MatchProtocol.LinkFinishReport && (!IsStarted || Runners.Find(view.ViewId) is { } held && RunnerWatch.IsHeld(held, Now))) return;
        if (!MatchProtocol.Send(Service, code, view.ViewId)) return;
        if (Runners.Find(view.ViewId) is { IsAi: true }) FindFirst<AiRunnerSpawner>()?.retire(view.Object);
    }

    void IMultiplayerListener.EventReceived(byte code, object? content, int senderActor)
    {
        if (code is < MatchProtocol.FinishReport or > MatchProtocol.LinkEliminationReport) return;
        if (!MatchProtocol.TryReadPayload(content, out int viewId))
        {
            Refused.Refuse(code, senderActor, "the payload is not one integer");
            return;
        }
        _pending.Enqueue(new Report(code, viewId, senderActor, Now));
        processReports();
    }

    void IMultiplayerListener.PlayerLeft(IRoomPlayer player)
    {
        // Nothing more will come from the player: its reports are judged on what is known of its runners now.
        processReports();
        countLeaver(player.ActorNumber);
        if (Service is { IsHost: true } && !_decided) FindFirst<AiRunnerSpawner>()?.fillSeats();
    }

    void IMultiplayerListener.Disconnected(string cause)
    {
        if (_decided) return;
        _decided = true;
        isGameFinished = true;
        showPanel("Connection Lost");
        StoredValues.WriteStatus(Runtime.Settings, StoredValues.StatusDefault);
        Invoke(nameof(goToResultScene), 3f);
    }

    /// <summary>The reports in arrival order: each is counted or refused in turn, and one whose runner's motion has not yet
    /// caught up holds the ones behind it, so that every client counts the same reports in the same order.</summary>
    private void processReports()
    {
        while (_pending.TryPeek(out var report))
        {
            var watched = Runners.Find(report.ViewId);
            bool last = Now - report.ArrivedAt >= ReportPatience || watched is not { IsLive: true } || !isPresent(report.Sender);
            string? problem = check(report, watched, last, out bool wait);
            if (wait) return;
            _pending.Dequeue();
            if (problem != null)
            {
                Refused.Refuse(report.Code, report.Sender, problem);
                continue;
            }
            if (report.Code is MatchProtocol.FinishReport or MatchProtocol.LinkFinishReport) countFinish(report.ViewId);
            else countElimination(report.ViewId, capped: true);
        }
    }

    /// <summary>Why a report cannot count, or null when it counts; <paramref name="wait"/> when it may still count once the
    /// runner's motion arrives (never on the <paramref name="last"/> look).</summary>
    private string? check(Report report, RunnerWatch.Runner? runner, bool last, out bool wait)
    {
        wait = false;
        if (runner == null) return $"view {report.ViewId} is no runner of this level";
        if (runner.OwnerActor != report.Sender) return $"runner {report.ViewId} belongs to actor {runner.OwnerActor}";
        if (qualifiedPlayers.Contains(report.ViewId) || eliminatedPayers.Contains(report.ViewId)) return $"runner {report.ViewId} is judged already";
        Volume? volume = null;
        bool finish = report.Code is MatchProtocol.FinishReport or MatchProtocol.LinkFinishReport;
        switch (report.Code)
        {
            case MatchProtocol.FinishReport:
                if (gameType != GameType.Race) return "a finish in a level without one";
                volume = _finish;
                break;
            case MatchProtocol.LinkFinishReport:
            case MatchProtocol.LinkEliminationReport:
                var kind = finish ? EndGameLink.GameType.Race : EndGameLink.GameType.LastStanding;
                float nearest = float.PositiveInfinity;
                foreach (var (type, linkVolume) in _links)
                {
                    if (type == kind && linkVolume.DistanceTo(runner.Position) < nearest)
                    {
                        nearest = linkVolume.DistanceTo(runner.Position);
                        volume = linkVolume;
                    }
                }
                if (volume == null) return "a link report in a level without such a link";
                break;
        }
        if (finish && !IsStarted) return $"runner {report.ViewId} finished before the start";
        string? later = null;
        float distance = volume is not { } v ? 0 : finish ? v.DistanceTo(runner.Position) : v.DistanceToOrBelow(runner.Position);
        if (distance > RunnerWatch.Reach) later = $"runner {report.ViewId} is {distance:0.0} m from the volume";
        else if (finish && RunnerWatch.IsHeld(runner, Now)) later = $"runner {report.ViewId} jumped {Now - runner.JumpedAt:0.0} s ago";
        if (later == null) return null;
        wait = !last;
        return last ? later : null;
    }

    private void countFinish(int viewId)
    {
        var hud = _hud;
        if (qualifiedPlayers.Count < _rules.Quota)
        {
            qualifiedPlayers.Add(viewId);
            setStatus(viewId, STATUS.Win);
            hud?.setQualifiedText(qualifiedPlayers.Count, _rules.RaceTarget);
            hud?.setEliminatedCountText(eliminatedPayers.Count);
        }
        if (qualifiedPlayers.Count >= _rules.RaceTarget) decideAfterQualifiers();
        if (fieldJudged()) decideAfterQualifiers();
    }

    /// <summary>Counts a runner out; a reported one only while the round's quota of eliminations has room, a player who left always.</summary>
    private void countElimination(int viewId, bool capped)
    {
        var hud = _hud;
        if (!capped || eliminatedPayers.Count < _rules.Quota)
        {
            eliminatedPayers.Add(viewId);
            setStatus(viewId, STATUS.Failed);
            hud?.setQualifiedText(eliminatedPayers.Count, _rules.EliminationTarget);
            hud?.setQualifiedCountText(qualifiedPlayers.Count);
        }
        if (gameType == GameType.LastStanding && eliminatedPayers.Count >= _rules.EliminationTarget) decideAfterEliminations();
        if (fieldJudged())
        {
            if (gameType == GameType.LastStanding) decideAfterEliminations();
            else decideAfterQualifiers();
        }
    }

    /// <summary>A player of the round left: its runner, unless already judged, counts as eliminated at once.</summary>
    private void countLeaver(int actor)
    {
        if (!_leavers.Add(actor)) return;
        var runner = Runners.All.FirstOrDefault(r => r.OwnerActor == actor && !r.IsAi);
        if (runner == null && !OnlineMatch.Of(Runtime).Roster.Contains(actor)) return;
        if (runner != null && (qualifiedPlayers.Contains(runner.ViewId) || eliminatedPayers.Contains(runner.ViewId))) return;
        countElimination(runner?.ViewId ?? -actor, capped: false);
    }

    private bool fieldJudged() => _rules.FieldSize > 0 && qualifiedPlayers.Count + eliminatedPayers.Count >= _rules.FieldSize;

    /// <summary>
    /// Enough runners qualified: a qualified player goes on (or wins the final), everyone else is out. A player
    /// qualifies by a report this client counted, the same on every client: an own finish whose report came
    /// after the quota was full (the runners crossed while the reports were on their way) is not a place.
    /// </summary>
    private void decideAfterQualifiers()
    {
        if (_decided || localView() is not { } view || view.GetComponent<PlayerData>() is not { } own) return;
        _decided = true;
        isGameFinished = true;
        if (own.status == STATUS.Win && qualifiedPlayers.Contains(view.ViewId))
        {
            goOnOrWin(_rules.IsFinal);
            return;
        }
        loseMatch();
    }

    /// <summary>Enough runners are out: a player still standing qualifies (or wins the final), a fallen one is out.</summary>
    private void decideAfterEliminations()
    {
        if (_decided || localView()?.GetComponent<PlayerData>() is not { } own) return;
        _decided = true;
        isGameFinished = true;
        if (own.status == STATUS.Failed)
        {
            loseMatch();
            return;
        }
        showPanel("Qualified");
        goOnOrWin(_rules.IsFinal);
    }

    /// <summary>
    /// The clock ran out: in a race a counted finisher, in a last-standing round a runner still standing, goes on (the
    /// next round's empty seats take AI runners) or wins the final; anyone else is out. A finisher waiting for the
    /// others is decided here too.
    /// </summary>
    public void onTimerFinished()
    {
        if (_decided) return;
        _decided = true;
        isGameFinished = true;
        var view = localView();
        var own = view?.GetComponent<PlayerData>();
        bool through = gameType == GameType.LastStanding
            ? own is { status: not STATUS.Failed }
            : own is { status: STATUS.Win } && qualifiedPlayers.Contains(view!.ViewId);
        if (!through)
        {
            loseMatch();
            return;
        }
        if (gameType == GameType.LastStanding) showPanel("Qualified");
        goOnOrWin(_rules.IsFinal);
    }

    /// <summary>The match cannot go on: it is cancelled with no result and the player goes back to the menu.</summary>
    public void finishMatch()
    {
        if (_decided) return;
        _decided = true;
        isGameFinished = true;
        showPanel("Match is Canceled");
        if (Service is { InRoom: true }) leave();
        Invoke(nameof(goToMainScene), 3f);
    }

    public void showWaitBanner()
    {
        if (_decided) return;
        resultPanel?.togglePanel(false);
        resultPanel?.togglePanel(true);
        resultPanel?.setQualifiedText("Wait For Others To Win");
    }

    public void goToMapSelectorScene() => Runtime.LoadScene(SceneNames.MapSelector);

    /// <summary>Out of the room (a player still in it stays until now, so that its runner's last motion reaches the others,
    /// who check its report against it) and on to the results.</summary>
    public void goToResultScene()
    {
        leave();
        Runtime.LoadScene(SceneNames.GameResult);
    }

    public void goToMainScene() => Runtime.LoadScene(SceneNames.Main);

    private void goOnOrWin(bool matchOver)
    {
        if (!matchOver)
        {
            Invoke(nameof(goToMapSelectorScene), 1f);
            return;
        }
        StoredValues.WriteStatus(Runtime.Settings, StoredValues.StatusWon);
        Invoke(nameof(goToResultScene), 3f);
    }

    /// <summary>
    /// Out of the match: the results follow. A player whose own report is on its way stays in the room until
    /// then (see <see cref="goToResultScene"/>) but no longer follows its scene, so that a room host moving on
    /// to the next round does not take it along; one put out by the others' finishes or by the clock leaves at
    /// once, before the next round is announced with it still in the room.
    /// </summary>
    private void loseMatch(bool reported = false)
    {
        if (Service is { } service) service.AutomaticallySyncScene = false;
        if (!reported) leave();
        showPanel("Eliminated");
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
        if (Runners.Find(viewId) is { IsLive: true } runner && runner.View.GetComponent<PlayerData>() is { } data) data.status = status;
    }

    private bool isPresent(int actor) => Service?.CurrentRoom?.Players.Any(p => p.ActorNumber == actor) == true;

    /// <summary>This client's player's runner: the runner it owns that is not an AI runner.</summary>
    private NetworkView? localView()
    {
        foreach (var runner in Runners.All)
        {
            if (runner.IsLive && runner.View.IsMine && !runner.IsAi) return runner.View;
        }
        return null;
    }

    private static (NetworkView View, PlayerData Data)? ownIdleRunner(Collider collision)
    {
        var obj = collision.Object;
        if (obj.GetComponent<NetworkView>() is not { IsMine: true } view) return null;
        if (obj.GetComponent<PlayerData>() is not { status: STATUS.Idle } data) return null;
        return (view, data);
    }

    private readonly record struct Report(byte Code, int ViewId, int Sender, float ArrivedAt);
}
