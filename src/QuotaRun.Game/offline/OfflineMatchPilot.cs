using System.Globalization;
using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// Plays a whole offline match from the main menu to the results screen and back, pressing the
/// buttons a player presses and steering the runner with an <see cref="Autopilot"/> in each level.
/// It reports a line per round and, once the menu is back, the outcome and the coin balance.
/// Attach it to a runtime (it runs as a frame pump) and step frames until <see cref="IsFinished"/>.
/// </summary>
public sealed class OfflineMatchPilot
{
    /// <summary>How long the pilot looks at a screen before it presses anything.</summary>
    public const float LookSeconds = 0.5f;
    /// <summary>By default a round that has not ended after this long is left through the HUD's exit button.</summary>
    public const float RoundLimitSeconds = 240f;

    private readonly Runtime _runtime;
    private readonly int? _startLevel;
    private readonly Action<string> _report;
    private readonly List<string> _lines = new();
    private string _scene = "";
    private float _sceneStart;
    private bool _played;
    private string? _resultTitle;
    private string _roundTitle = "";
    private string? _roundScene;
    private float? _roundStart;
    private float? _decidedAt;
    private int _round;

    /// <param name="startLevel">1, 2 or 3 starts at that course through its button; null uses the menu's Play button.</param>
    public OfflineMatchPilot(Runtime runtime, int? startLevel = null, Action<string>? report = null)
    {
        if (startLevel is < 1 or > 3) throw new ArgumentOutOfRangeException(nameof(startLevel), startLevel, "the courses are 1, 2 and 3");
        _runtime = runtime;
        _startLevel = startLevel;
        _report = report ?? (_ => { });
        Autopilot = new Autopilot(runtime);
    }

    public Autopilot Autopilot { get; }

    /// <summary>A round undecided after this many seconds is left through the HUD's exit button (the match then counts as cancelled).</summary>
    public float RoundLimit { get; init; } = RoundLimitSeconds;
    public bool IsFinished { get; private set; }
    /// <summary>"won", "lost" or "cancelled" once finished.</summary>
    public string? Outcome { get; private set; }
    /// <summary>The coin balance once finished.</summary>
    public int Coins { get; private set; }
    public IReadOnlyList<string> Lines => _lines;
    /// <summary>The rounds played, with the level scene and whether the player went on ("qualified", "won", "eliminated", "left").</summary>
    public List<(string Level, string Verdict)> Rounds { get; } = new();

    public OfflineMatchPilot Attach()
    {
        _runtime.AddFramePump(Tick);
        return this;
    }

    public void Detach()
    {
        _runtime.RemoveFramePump(Tick);
        _runtime.Input.MoveAxes = System.Numerics.Vector2.Zero;
    }

    /// <summary>Runs frames until the match is over or <paramref name="maxSeconds"/> of game time have passed; returns whether it finished.</summary>
    public bool RunToEnd(float frameTime, float maxSeconds)
    {
        double end = _runtime.Time.ClockSeconds + maxSeconds;
        while (!IsFinished && _runtime.Time.ClockSeconds < end) _runtime.Frame(frameTime);
        return IsFinished;
    }

    private void Tick()
    {
        if (IsFinished) return;
        float now = _runtime.Time.Time;
        string scene = _runtime.ActiveScene.Name;
        if (scene != _scene)
        {
            Entered(_scene, scene);
            _scene = scene;
            _sceneStart = now;
        }
        float inScene = now - _sceneStart;

        if (_runtime.FindFirst<EndGameOffline>() is { } judge)
        {
            PlayRound(judge, now, inScene);
            return;
        }
        _runtime.Input.MoveAxes = System.Numerics.Vector2.Zero;
        if (inScene < LookSeconds) return;

        if (_runtime.FindFirst<MainUiController>() is { } menu)
        {
            if (_resultTitle != null) Finish();
            else if (!_played) _played = Press(StartButton(menu));
        }
        else if (_runtime.FindFirst<MapSelectorUiControllerOffline>() is { } selector)
        {
            _roundTitle = selector.levelTitle?.text ?? "";
        }
        else if (_runtime.FindFirst<GameResultUiController>() is { } results && _resultTitle == null)
        {
            if (Press(results.okBtn)) _resultTitle = results.titleText?.text ?? "";
        }
    }

    private void PlayRound(EndGameOffline judge, float now, float inScene)
    {
        _roundScene ??= _scene;
        Autopilot.Update();
        var player = _runtime.FindFirst<PlayerInputController>();
        if (_roundStart == null && player is { canMove: true }) _roundStart = now;
        if (_roundStart != null && _decidedAt == null && (judge.isGameFinished || judge.resultPanel is { Object.ActiveSelf: true })) _decidedAt = now;
        if (inScene > RoundLimit && _decidedAt == null) Press(_runtime.FindFirst<GameUiController>()?.exitBtn);
    }

    private void Entered(string from, string to)
    {
        if (_roundScene == from)
        {
            string verdict = to switch
            {
                "MapSelectorOffline" => "qualified",
                "GameResult" => StoredValues.ReadStatus(_runtime.Settings) == StoredValues.StatusWon ? "won" : "eliminated",
                _ => "left",
            };
            _round++;
            Rounds.Add((from, verdict));
            // Back at the menu without a results screen: the match was left.
            if (verdict == "left") _resultTitle = "";
            float start = _roundStart ?? _sceneStart;
            float seconds = (_decidedAt ?? _runtime.Time.Time) - start;
            string title = _roundTitle.Length > 0 ? $" \"{_roundTitle}\"" : "";
            Say(string.Create(CultureInfo.InvariantCulture, $"round {_round}: {from}{title} {verdict} after {seconds:0.0} s, {Autopilot.Jumps} jumps"));
        }
        _roundScene = null;
        _roundStart = null;
        _decidedAt = null;
        Autopilot.Reset();
    }

    private void Finish()
    {
        Outcome = _resultTitle switch
        {
            "You Win" => "won",
            "You Loose" => "lost",
            _ => "cancelled",
        };
        Coins = StoredValues.ReadCoinBalance(_runtime);
        Say(string.Create(CultureInfo.InvariantCulture, $"result: {Outcome} coins: {Coins}"));
        IsFinished = true;
        Detach();
    }

    private Button? StartButton(MainUiController menu) => _startLevel switch
    {
        1 => menu.playBtnOffline1,
        2 => menu.playBtnOffline2,
        3 => menu.playBtnOffline3,
        _ => menu.playBtnOffline,
    };

    /// <summary>Presses a button where a player would: at the middle of its rectangle, and only when nothing covers it there.</summary>
    private bool Press(Button? button)
    {
        if (button is not { IsActiveAndEnabled: true }) return false;
        if (button.GetComponent<UiRect>() is { } rect)
        {
            var middle = UiLayout.ScreenRect(rect, _runtime.ScreenSize).Center;
            if (UiLayout.ButtonAt(_runtime, middle) != button) return false;
        }
        return button.Click();
    }

    private void Say(string line)
    {
        _lines.Add(line);
        _report(line);
    }
}
