using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// The round judge of an offline level, on the level's trigger volume. In a race the volume is the
/// finish: runners entering it qualify up to the quota. In a last-standing level it collects fallen
/// runners: when enough are out, the survivors qualify. Every runner it judges leaves the level; the
/// player's own runner ends the round for the player at once. It keeps the HUD's counts, shows the
/// verdict, stores the outcome ("nextLevel", "status") and moves on to the map selector or the results.
/// </summary>
public sealed class EndGameOffline : Component
{
    public enum GameType
    {
        Race = 0,
        LastStanding = 1,
    }

    /// <summary>The pause between judging the player's own runner and the next scene.</summary>
    private const float PlayerDelay = 3f;
    /// <summary>The pause between a round decided by the counts and the next scene.</summary>
    private const float RoundDelay = 6f;

    public ResultPanel? resultPanel;
    /// <summary>The full field at the first level; every quota derives from it.</summary>
    public int maxPlayers = 24;
    public bool isGameFinished;
    public GameType gameType;
    /// <summary>One placeholder per runner counted as qualified; only the length matters.</summary>
    public List<int> qualifiedPlayers = new();
    /// <summary>One placeholder per runner counted as eliminated.</summary>
    public List<int> eliminatedPayers = new();
    public float qualifyRatio = 0.5f;

    private enum Verdict { None, Qualified, Eliminated }

    // The player's outcome once the round is decided for them. Later arrivals are still counted, but
    // they no longer show, store or schedule anything, so neither a transition that happens to come due
    // first nor a "status" written afterwards can overturn it.
    private Verdict _playerVerdict;

    private RoundRules Rules =>
        RoundRules.Offline(maxPlayers, Runtime.Settings.GetInt(StoredValues.NextLevel, StoredValues.NextLevelDefault), Runtime.ActiveScene.Name);

    protected override void Start()
    {
        var rules = Rules;
        var hud = FindFirst<GameUiController>();
        int count = qualifiedPlayers.Count + eliminatedPayers.Count;
        if (!rules.IsFinal) hud?.setQualifiedText(count, rules.Quota);
        else if (gameType == GameType.LastStanding) hud?.setQualifiedText(count, rules.Quota - 1);
        else if (gameType == GameType.Race) hud?.setQualifiedText(count, 1);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        switch (gameType)
        {
            case GameType.Race: checkIsWinRace(other, false); break;
            case GameType.LastStanding: checkIsEliminated(other, false); break;
        }
    }

    /// <summary>A runner reached the finish, or (linked) a link trigger reported it.</summary>
    public void checkIsWinRace(Collider collision, bool isLinked)
    {
        var runner = collision.Object;
        var data = runner.GetComponent<PlayerData>();
        if (data == null || data.status != STATUS.Idle) return;
        var rules = Rules;

        // Only an arrival while fewer than the race target have qualified qualifies; a runner that
        // arrives once the round is decided is out, as is one a link reports.
        data.status = !isLinked && qualifiedPlayers.Count < rules.RaceTarget ? STATUS.Win : STATUS.Failed;

        var hud = FindFirst<GameUiController>();
        if (qualifiedPlayers.Count < rules.Quota)
        {
            if (!isLinked)
            {
                qualifiedPlayers.Add(NewPlaceholder());
                hud?.setQualifiedText(qualifiedPlayers.Count, rules.IsFinal ? 1 : rules.Quota);
            }
            hud?.setEliminatedCountText(eliminatedPayers.Count);
            hud?.setQualifiedCountText(qualifiedPlayers.Count);
        }

        if (qualifiedPlayers.Count == rules.RaceTarget && _playerVerdict == Verdict.None)
        {
            showPanel("Eliminated");
            StoredValues.WriteStatus(Runtime.Settings, StoredValues.StatusLost);
            Invoke(nameof(goToResultScene), RoundDelay);
            decideForRunningPlayer(runner, Verdict.Eliminated);
        }

        if (rules.FieldSize == qualifiedPlayers.Count + eliminatedPayers.Count && _playerVerdict == Verdict.None)
            showPanel("Eliminated");

        if (runner.GetComponent<PlayerInputController>() != null)
        {
            var verdict = verdictOf(data);
            isGameFinished = true;
            stopAiRunners();
            stopGame();
            resultPanel?.togglePanel(true);
            if (verdict == Verdict.Qualified)
            {
                resultPanel?.setQualifiedText("Qualified");
                advance(PlayerDelay);
            }
            else
            {
                resultPanel?.setQualifiedText("Eliminated");
                lose(PlayerDelay);
            }
        }

        Destroy(runner);
    }

    /// <summary>A runner fell into the volume of a last-standing level.</summary>
    public void checkIsEliminated(Collider collision, bool isLinked)
    {
        var runner = collision.Object;
        var data = runner.GetComponent<PlayerData>();
        if (data == null || data.status != STATUS.Idle) return;
        var rules = Rules;

        data.status = STATUS.Failed;

        var hud = FindFirst<GameUiController>();
        if (eliminatedPayers.Count < rules.Quota)
        {
            if (!isLinked)
            {
                eliminatedPayers.Add(NewPlaceholder());
                hud?.setQualifiedText(eliminatedPayers.Count, rules.EliminationTarget);
            }
            hud?.setQualifiedCountText(qualifiedPlayers.Count);
            hud?.setEliminatedCountText(eliminatedPayers.Count);
        }

        if (eliminatedPayers.Count == rules.EliminationTarget && _playerVerdict == Verdict.None)
        {
            showPanel("Qualified");
            stopGame();
            advance(RoundDelay);
            decideForRunningPlayer(runner, Verdict.Qualified);
        }

        if (rules.FieldSize == qualifiedPlayers.Count + eliminatedPayers.Count && _playerVerdict == Verdict.None)
        {
            showPanel("Eliminated");
            stopGame();
            lose(RoundDelay);
            decideForRunningPlayer(runner, Verdict.Eliminated);
        }

        if (runner.GetComponent<PlayerInputController>() != null)
        {
            // A fall after the survivors have qualified comes too late to change that.
            var verdict = verdictOf(data);
            isGameFinished = true;
            stopAiRunners();
            if (verdict == Verdict.Qualified)
            {
                showPanel("Qualified");
                stopGame();
                advance(PlayerDelay);
            }
            else
            {
                showPanel("Eliminated");
                stopGame();
                lose(PlayerDelay);
            }
        }

        Destroy(runner);
    }

    public void goToResultScene()
    {
        Runtime.LoadScene(SceneNames.GameResult);
        // The load happens on the next frame, so the level is still the active scene here.
        Runtime.Analytics()?.GameFinished(Runtime.ActiveScene.Name, true, 10);
    }

    public void goToMapSelectorScene() => Runtime.LoadScene(SceneNames.MapSelectorOffline);

    public void goToMainScene() => Runtime.LoadScene(SceneNames.Main);

    /// <summary>A placeholder entry for the count lists: a random number from 1 to 999.</summary>
    internal int NewPlaceholder() => Runtime.Random.Range(1, 1000);

    /// <summary>The player qualified: on to the next level, or the match is won on the last one.</summary>
    private void advance(float delay)
    {
        switch (Runtime.ActiveScene.Name)
        {
            case SceneNames.Level1:
                Runtime.Settings.SetInt(StoredValues.NextLevel, 3);
                Invoke(nameof(goToMapSelectorScene), delay);
                break;
            case SceneNames.Level2:
                Runtime.Settings.SetInt(StoredValues.NextLevel, 4);
                Invoke(nameof(goToMapSelectorScene), delay);
                break;
            default:
                StoredValues.WriteStatus(Runtime.Settings, StoredValues.StatusWon);
                Invoke(nameof(goToResultScene), delay);
                break;
        }
    }

    private void lose(float delay)
    {
        StoredValues.WriteStatus(Runtime.Settings, StoredValues.StatusLost);
        Invoke(nameof(goToResultScene), delay);
    }

    /// <summary>The player's verdict when their own runner is judged: the round's, if it was decided while they ran.</summary>
    private Verdict verdictOf(PlayerData data)
    {
        if (_playerVerdict == Verdict.None) _playerVerdict = data.status == STATUS.Win ? Verdict.Qualified : Verdict.Eliminated;
        return _playerVerdict;
    }

    /// <summary>Records the round's verdict for the player when the player is still running (not the runner being judged).</summary>
    private void decideForRunningPlayer(SceneObject judged, Verdict verdict)
    {
        var player = FindFirst<PlayerInputController>();
        if (player == null || player.Object == judged) return;
        if (player.GetComponent<PlayerData>() is { status: STATUS.Idle }) _playerVerdict = verdict;
    }

    private void showPanel(string text)
    {
        resultPanel?.togglePanel(true);
        resultPanel?.setQualifiedText(text);
    }

    private void stopAiRunners()
    {
        foreach (var ai in FindAll<AiMovement>()) ai.stopMoving();
    }

    private void stopGame() => FindFirst<GameTimeController>()?.stopGame();
}
