using System.Globalization;
using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>The kind of match a <see cref="MatchPilot"/> plays.</summary>
public enum MatchKind
{
    /// <summary>Against the AI runners, from the menu's offline Play (or a level button).</summary>
    Offline,
    /// <summary>Against other players in a room of the room service, from the menu's online Play.</summary>
    Online,
}

/// <summary>
/// Plays a whole match from the main menu to the results screen and back, pressing the buttons a player
/// presses and steering the runner with an <see cref="Autopilot"/> (or another <see cref="IRunnerPilot"/>) in each level. Online it waits for the
/// room service, searches a room and waits there until the room fills (with AI runners once its wait is over). It reports a line per round and, once the
/// menu is back, the outcome and the coin balance. Attach it to a runtime (it runs as a frame pump) and step
/// frames until <see cref="IsFinished"/>.
/// </summary>
public sealed class MatchPilot
{
    /// <summary>How long the pilot looks at a screen before it presses anything.</summary>
    public const float LookSeconds = 0.5f;
    /// <summary>By default a round that has not ended after this long is left through the HUD's exit button.</summary>
    public const float RoundLimitSeconds = 240f;
    /// <summary>Online, by default: how long the pilot waits for the room service to let it search a room.</summary>
    public const float ConnectLimitSeconds = 60f;
    /// <summary>Online, by default: how long the pilot waits for a room to start its match before it gives the match up.</summary>
    public const float RoomSearchLimitSeconds = 300f;

    private readonly Runtime _runtime;
    private readonly int? _startLevel;
    private readonly Action<string> _report;
    private readonly List<string> _lines = new();
    private readonly List<RoundResult> _results = new();
    private readonly RoundWatch _watch;
    private string _scene = "";
    private float _sceneStart;
    private bool _played;
    private string? _resultTitle;
    private string _roundTitle = "";
    private string? _roundScene;
    private float? _roundStart;
    private float? _decidedAt;
    private bool _leftRound;
    private int _round;
    private float? _firstLook;
    private float? _searchStart;
    private float _nextPress;
    private bool _givingUp;

    /// <param name="runtime">The game to play in.</param>
    /// <param name="kind">Offline against the AI runners, or online in a room.</param>
    /// <param name="startLevel">Offline only: 1, 2 or 3 starts at that course through its button; null uses the menu's Play button.</param>
    /// <param name="report">Receives each line of the report as it is written.</param>
    /// <param name="steering">Plays the runner in each level; by default an <see cref="Autopilot"/>.</param>
    public MatchPilot(Runtime runtime, MatchKind kind = MatchKind.Offline, int? startLevel = null, Action<string>? report = null, IRunnerPilot? steering = null)
    {
        if (startLevel is < 1 or > 3) throw new ArgumentOutOfRangeException(nameof(startLevel), startLevel, "the courses are 1, 2 and 3");
        if (kind == MatchKind.Online && startLevel != null)
            throw new ArgumentException("an online match plays the rounds the room host announces", nameof(startLevel));
        _runtime = runtime;
        Kind = kind;
        _startLevel = startLevel;
        _report = report ?? (_ => { });
        Steering = steering ?? new Autopilot(runtime);
        _watch = new RoundWatch(runtime);
    }

    public MatchKind Kind { get; }
    public IRunnerPilot Steering { get; }

    /// <summary>A round undecided after this many seconds is left through the HUD's exit button (the match then counts as cancelled).</summary>
    public float RoundLimit { get; init; } = RoundLimitSeconds;
    /// <summary>Online: seconds to wait for the menu's online Play button before giving up.</summary>
    public float ConnectLimit { get; init; } = ConnectLimitSeconds;
    /// <summary>Online: seconds from the first search to a full room before the match is given up as cancelled.</summary>
    public float RoomSearchLimit { get; init; } = RoomSearchLimitSeconds;
    public bool IsFinished { get; private set; }
    /// <summary>"won", "lost" or "cancelled" once finished; null when it finished without playing (see <see cref="Error"/>).</summary>
    public string? Outcome { get; private set; }
    /// <summary>Why the match could not be played (the room service cannot be reached, a scene cannot be loaded); null otherwise.</summary>
    public string? Error { get; private set; }
    /// <summary>The coin balance once finished.</summary>
    public int Coins { get; private set; }
    public IReadOnlyList<string> Lines => _lines;
    /// <summary>The rounds played, with the level scene and how the round ended for the player ("qualified", "won", "eliminated", "left", "cancelled").</summary>
    public IReadOnlyList<(string Level, string Verdict)> Rounds => _results.Select(r => (r.Level, r.Verdict)).ToList();
    /// <summary>The rounds played, with their length, jumps and (offline) the player's place.</summary>
    public IReadOnlyList<RoundResult> Results => _results;

    public MatchPilot Attach()
    {
        _runtime.AddFramePump(Tick);
        _runtime.SceneLoadFailed += OnSceneLoadFailed;
        return this;
    }

    public void Detach()
    {
        _runtime.RemoveFramePump(Tick);
        _runtime.SceneLoadFailed -= OnSceneLoadFailed;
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

        if (RoundDecided() is { } decided)
        {
            PlayRound(decided, now, inScene);
            return;
        }
        _runtime.Input.MoveAxes = System.Numerics.Vector2.Zero;
        if (inScene < LookSeconds) return;

        if (_runtime.FindFirst<MainUiController>() is { } menu)
        {
            if (_resultTitle != null) Finish();
            else if (Kind == MatchKind.Online) SearchRoom(menu, now);
            else if (!_played) _played = Press(StartButton(menu));
        }
        else if (_runtime.FindFirst<MatchMakibngUiController>() is { } waitingRoom)
        {
            WaitForOthers(waitingRoom, now);
        }
        else if (_runtime.FindFirst<MapSelectorUiControllerOffline>() is { } selector)
        {
            _roundTitle = selector.levelTitle?.text ?? "";
        }
        else if (_runtime.FindFirst<MapSelectorUiController>() is { selectedLevel: > 0 } onlineSelector)
        {
            _roundTitle = onlineSelector.levelTitle?.text ?? "";
        }
        else if (_runtime.FindFirst<GameResultUiController>() is { } results && _resultTitle == null)
        {
            if (Press(results.okBtn)) _resultTitle = results.titleText?.text ?? "";
        }
    }

    /// <summary>In a level: whether the round is decided for the player (or the own runner judged); null outside a level.</summary>
    private bool? RoundDecided() => Kind switch
    {
        MatchKind.Offline => _runtime.FindFirst<EndGameOffline>() is { } judge ? judge.isGameFinished || judge.resultPanel is { Object.ActiveSelf: true } : null,
        _ => _runtime.FindFirst<EndGame>() is { } judge ? judge.isGameFinished || judge.resultPanel is { Object.ActiveSelf: true } : null,
    };

    private void PlayRound(bool decided, float now, float inScene)
    {
        _roundScene ??= _scene;
        Steering.Update();
        var player = _runtime.FindFirst<PlayerInputController>();
        if (_roundStart == null && player is { canMove: true })
        {
            _roundStart = now;
            if (Kind == MatchKind.Offline) _watch.Begin(now);
        }
        _watch.Update();
        if (_roundStart != null && _decidedAt == null && decided) _decidedAt = now;
        if (inScene > RoundLimit && _decidedAt == null) _leftRound |= Press(_runtime.FindFirst<GameUiController>()?.exitBtn);
    }

    /// <summary>Online, on the menu: presses online Play once the room service lets it, and gives up when it never does or no one comes.</summary>
    private void SearchRoom(MainUiController menu, float now)
    {
        _firstLook ??= now;
        if (_givingUp || (_searchStart is { } started && now - started > RoomSearchLimit))
        {
            Say(string.Create(CultureInfo.InvariantCulture, $"no match started within {RoomSearchLimit:0} s"));
            _resultTitle = "";
            Finish();
            return;
        }
        // Before the first search, a room service that cannot be reached ends the run at once, saying why.
        if (_searchStart == null && _runtime.Multiplayer() is { IsConnectedAndReady: false, ConnectionProblem: { } problem })
        {
            Fail(problem);
            return;
        }
        if (_searchStart == null && now - _firstLook > ConnectLimit)
        {
            Fail(string.Create(CultureInfo.InvariantCulture, $"the room service did not let the pilot search a room within {ConnectLimit:0} s"));
            return;
        }
        if (now < _nextPress || !Press(menu.playBtn)) return;
        _nextPress = now + 1f;
        _searchStart ??= now;
    }

    /// <summary>Online, in the waiting room: the room fills by itself (with AI runners once its wait is over); past the search limit the pilot leaves it.</summary>
    private void WaitForOthers(MatchMakibngUiController waitingRoom, float now)
    {
        if (_searchStart is not { } started || now - started <= RoomSearchLimit) return;
        _givingUp = Press(waitingRoom.cancelBtn);
    }

    private void Entered(string from, string to)
    {
        if (_roundScene == from)
        {
            string verdict = to switch
            {
                SceneNames.MapSelectorOffline or SceneNames.MapSelector => "qualified",
                SceneNames.GameResult => StoredValues.ReadStatus(_runtime.Settings) switch
                {
                    StoredValues.StatusWon => "won",
                    StoredValues.StatusLost => "eliminated",
                    _ => Kind == MatchKind.Online ? "cancelled" : "eliminated",
                },
                _ => _leftRound ? "left" : "cancelled",
            };
            _round++;
            // Back at the menu without a results screen: the match was left or called off.
            if (to == SceneNames.Main) _resultTitle = "";
            float start = _roundStart ?? _sceneStart;
            float seconds = (_decidedAt ?? _runtime.Time.Time) - start;
            _results.Add(new RoundResult(from, verdict, seconds, Steering.Jumps, _watch.Watching ? _watch.PlayerPlace() : null, _watch.Field));
            string title = _roundTitle.Length > 0 ? $" \"{_roundTitle}\"" : "";
            Say(string.Create(CultureInfo.InvariantCulture, $"round {_round}: {from}{title} {verdict} after {seconds:0.0} s, {Steering.Jumps} jumps"));
        }
        _watch.Clear();
        _roundScene = null;
        _roundStart = null;
        _decidedAt = null;
        _leftRound = false;
        Steering.Reset();
    }

    private void Finish()
    {
        Outcome = _resultTitle switch
        {
            "You Win" => "won",
            "You Lose" => "lost",
            _ => "cancelled",
        };
        Coins = StoredValues.ReadCoinBalance(_runtime);
        Say(string.Create(CultureInfo.InvariantCulture, $"result: {Outcome} coins: {Coins}"));
        IsFinished = true;
        Detach();
    }

    private void OnSceneLoadFailed(SceneLoadFailure failure)
    {
        if (!IsFinished) Fail(failure.ToString());
    }

    /// <summary>Ends the run without a match: the last line says why.</summary>
    private void Fail(string reason)
    {
        Error = reason;
        Say("result: error " + reason);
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

/// <summary>
/// One round as the pilot played it: the level, how it ended for the player, its length from the start
/// (seconds), the jump presses, and offline the player's place (see <see cref="RoundWatch.PlayerPlace"/>)
/// in a field of <paramref name="Field"/> runners.
/// </summary>
public sealed record RoundResult(string Level, string Verdict, float Seconds, int Jumps, int? Place, int Field);
