using System.Collections;
using System.Globalization;
using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// The in-level HUD: the start countdown ("3", "2", "1", "Let's Go") that releases the player's
/// runner, the level's moving parts and the AI runners; the remaining match time; the quota and the
/// counts of qualified and eliminated runners; and the exit button back to the main menu. In an
/// offline round, which has no match clock, the time label counts the seconds since "Let's Go".
/// </summary>
public sealed class GameUiController : Component
{
    public Text? qualifiedText;
    public Text? eliminatedCountText;
    public Text? qualifiedCountText;
    public Text? timeText;
    public Text? startTimeText;
    public Button? exitBtn;

    /// <summary>The countdown value: 3 at the start, one less each second, down to -2.</summary>
    public int startTime = 3;
    public Routine? startTimeTimer;

    // Offline the label shows the round's own clock: seconds since the start, frozen once the player's round is decided.
    private bool _roundClock;
    private ResultPanel? _panel;
    private float? _startedAt;
    private int _shownSeconds = -1;

    protected override void Start()
    {
        startTimeTimer = StartRoutine(startTimer());
        exitBtn?.onClick.AddListener(exitMatch);
        _roundClock = FindFirst<EndGameOffline>() != null;
        _panel = Runtime.FindAllIncludingInactive<ResultPanel>().FirstOrDefault();
        if (_roundClock) showElapsed(0);
    }

    /// <summary>The exit button: back to the main menu. Online the player leaves the room first, so that only this
    /// player goes (the room host's menu would otherwise be published to the whole room).</summary>
    public void exitMatch()
    {
        if (Runtime.Multiplayer() is { InRoom: true } service) service.LeaveRoom(true);
        Runtime.LoadScene(SceneNames.Main);
    }

    protected override void Update()
    {
        if (startTime < -1) StopRoutine(startTimeTimer);
        if (_roundClock && _startedAt is { } t0 && _panel is not { Object.ActiveInHierarchy: true })
            showElapsed((int)MathF.Floor(Runtime.Time.Time - t0));
    }

    private void showElapsed(int seconds)
    {
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        setTime(seconds);
    }

    /// <summary>Shows the remaining match time in whole seconds; a negative time shows as 0.</summary>
    public void setTime(int time)
    {
        if (timeText != null) timeText.text = NumberTexts.Of(Math.Max(0, time));
    }

    /// <summary>Shows the quota as current/max.</summary>
    public void setQualifiedText(int current, int max)
    {
        if (qualifiedText != null) qualifiedText.text = current.ToString(CultureInfo.InvariantCulture) + "/" + max.ToString(CultureInfo.InvariantCulture);
    }

    public void setEliminatedCountText(int current)
    {
        if (eliminatedCountText != null) eliminatedCountText.text = NumberTexts.Of(current);
    }

    public void setQualifiedCountText(int current)
    {
        if (qualifiedCountText != null) qualifiedCountText.text = NumberTexts.Of(current);
    }

    /// <summary>Runs the countdown once more from where it stands (the value is not reset).</summary>
    public void setStartTimer() => startTimeTimer = StartRoutine(startTimer());

    public IEnumerator startTimer()
    {
        while (true)
        {
            yield return new Wait(1f);
            if (startTime == -1) startTimeText?.Object.SetActive(false);
            if (startTime != 0)
            {
                if (startTimeText != null) startTimeText.text = NumberTexts.Of(startTime);
                if (startTime > 0) EffectFeed.Of(Runtime).Emit(Effect.SoundOnly("countdown"));
            }
            else
            {
                if (startTimeText != null) startTimeText.text = "Let's Go";
                EffectFeed.Of(Runtime).Emit(Effect.SoundOnly("go"));
                _startedAt = Runtime.Time.Time;
                var player = FindFirst<PlayerInputController>();
                if (player != null) player.canMove = true;
                FindFirst<GameTimeController>()?.startGame();
                foreach (var ai in FindAll<AiMovement>()) ai.startMoving();
            }
            startTime--;
        }
    }
}
