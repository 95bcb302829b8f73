using System.Collections;
using System.Globalization;
using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// The in-level HUD: the start countdown ("3", "2", "1", "Let's Go") that releases the player's
/// runner, the level's moving parts and the AI runners; the remaining match time; the quota and the
/// counts of qualified and eliminated runners; and the exit button back to the main menu.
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

    protected override void Start()
    {
        startTimeTimer = StartRoutine(startTimer());
        exitBtn?.onClick.AddListener(() => Runtime.LoadScene("Main"));
    }

    protected override void Update()
    {
        if (startTime < -1) StopRoutine(startTimeTimer);
    }

    /// <summary>Shows the remaining match time in whole seconds; a negative time shows as 0.</summary>
    public void setTime(int time)
    {
        if (timeText != null) timeText.text = Math.Max(0, time).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Shows the quota as current/max.</summary>
    public void setQualifiedText(int current, int max)
    {
        if (qualifiedText != null) qualifiedText.text = current.ToString(CultureInfo.InvariantCulture) + "/" + max.ToString(CultureInfo.InvariantCulture);
    }

    public void setEliminatedCountText(int current)
    {
        if (eliminatedCountText != null) eliminatedCountText.text = current.ToString(CultureInfo.InvariantCulture);
    }

    public void setQualifiedCountText(int current)
    {
        if (qualifiedCountText != null) qualifiedCountText.text = current.ToString(CultureInfo.InvariantCulture);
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
                if (startTimeText != null) startTimeText.text = startTime.ToString(CultureInfo.InvariantCulture);
            }
            else
            {
                if (startTimeText != null) startTimeText.text = "Let's Go";
                var player = FindFirst<PlayerInputController>();
                if (player != null) player.canMove = true;
                FindFirst<GameTimeController>()?.startGame();
                foreach (var ai in FindAll<AiMovement>()) ai.startMoving();
            }
            startTime--;
        }
    }
}
