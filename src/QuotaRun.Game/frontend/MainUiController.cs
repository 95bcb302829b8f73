using System.Globalization;
using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// The main menu: shows the coin balance and the sound setting, starts offline matches (optionally at
/// a chosen level) and the online room search, and switches the slide selector between "AI" and "Online".
/// </summary>
public sealed class MainUiController : Component
{
    /// <summary>The online Play button.</summary>
    public Button? playBtn;
    /// <summary>The slide's Play button; disabled on the "Online" slide.</summary>
    public Button? playBtnOffline;
    public Button? playBtnOffline1;
    public Button? playBtnOffline2;
    public Button? playBtnOffline3;
    /// <summary>The slide selector: its first active button is the Online arrow, the second the AI arrow, its first active label the caption.</summary>
    public SceneObject? slider;
    public Text? coinsText;
    /// <summary>The sound button; its image shows the sound state.</summary>
    public Button? soundIcon;
    /// <summary>Index 0: sound on; index 1: sound off.</summary>
    public Sprite[] soundIcons = Array.Empty<Sprite>();
    public RoomManager? roomManager;
    /// <summary>Shown while the room service cannot be reached, or refused the room a search would have made, with <see cref="onlineStatusText"/> saying why.</summary>
    public SceneObject? onlineStatus;
    public Text? onlineStatusText;
    /// <summary>The slide shown: 0 "AI", 1 "Online".</summary>
    public int currectSlide;

    protected override void Start()
    {
        var settings = Runtime.Settings;
        if (settings.GetInt(StoredValues.Music, -1) == -1) settings.SetInt(StoredValues.Music, 1);

        roomManager = FindFirst<RoomManager>();

        settings.SetInt(StoredValues.NextLevel, StoredValues.NextLevelDefault);

        playBtn?.onClick.AddListener(onPlayBtnClick);
        playBtnOffline?.onClick.AddListener(onPlayBtnOfflineClick);
        playBtnOffline1?.onClick.AddListener(onPlayBtnOffline1Click);
        playBtnOffline2?.onClick.AddListener(onPlayBtnOffline2Click);
        playBtnOffline3?.onClick.AddListener(onPlayBtnOffline3Click);
        var arrows = slider?.GetComponentsInChildren<Button>() ?? new List<Button>();
        if (arrows.Count > 0) arrows[0].onClick.AddListener(onOnlineArrowClick);
        if (arrows.Count > 1) arrows[1].onClick.AddListener(onAiArrowClick);

        var multiplayer = Runtime.Multiplayer();
        if (multiplayer is { InRoom: true }) multiplayer.LeaveRoom(true);
        if (multiplayer is { IsConnectedAndReady: true }) togglePlayBtn(true);

        if (coinsText != null) coinsText.text = StoredValues.ReadCoinBalance(Runtime).ToString(CultureInfo.InvariantCulture);

        showSoundIcon(settings.GetInt(StoredValues.Music, 1) != 0);

        soundIcon?.onClick.AddListener(onSoundBtnClick);
    }

    private string? _shownProblem;

    protected override void Update()
    {
        string? problem = Runtime.Multiplayer()?.ConnectionProblem ?? roomManager?.SearchProblem;
        if (problem == _shownProblem) return;
        _shownProblem = problem;
        if (onlineStatusText != null) onlineStatusText.text = problem == null ? "" : char.ToUpperInvariant(problem[0]) + problem[1..];
        onlineStatus?.SetActive(problem != null);
    }

    public void togglePlayBtn(bool status)
    {
        if (playBtn != null) playBtn.interactable = status;
    }

    public void onPlayBtnClick() => roomManager?.JoinRoom();

    public void onPlayBtnOfflineClick() => Runtime.LoadScene(SceneNames.MatchMakingOffline);

    public void onPlayBtnOffline1Click() => startOfflineAt(2);

    public void onPlayBtnOffline2Click() => startOfflineAt(3);

    public void onPlayBtnOffline3Click() => startOfflineAt(4);

    /// <summary>"AI" → "Online": the slide's Play button is disabled and, in September, counts the days from the 15th.</summary>
    public void onOnlineArrowClick()
    {
        if (currectSlide != 0) return;
        currectSlide = 1;
        setCaption("Online");
        if (playBtnOffline != null) playBtnOffline.interactable = false;

        var now = Runtime.LocalClock.Now;
        if (now.Month == 9 && now.Day != 15)
        {
            var label = playBtnOffline?.GetComponentInChildren<Text>();
            if (label != null) label.text = "In " + Math.Abs(now.Day - 15).ToString(CultureInfo.InvariantCulture) + " Days";
        }
    }

    /// <summary>"Online" → "AI": the slide's Play button is enabled again.</summary>
    public void onAiArrowClick()
    {
        if (currectSlide != 1) return;
        if (playBtnOffline != null)
        {
            playBtnOffline.interactable = true;
            var label = playBtnOffline.GetComponentInChildren<Text>();
            if (label != null) label.text = "Play";
        }
        currectSlide = 0;
        setCaption("AI");
    }

    public void onSoundBtnClick()
    {
        var settings = Runtime.Settings;
        bool wasOn = settings.GetInt(StoredValues.Music, 0) == 1;
        showSoundIcon(!wasOn);
        settings.SetInt(StoredValues.Music, wasOn ? 0 : 1);
    }

    private void startOfflineAt(int nextLevel)
    {
        Runtime.Settings.SetInt(StoredValues.NextLevel, nextLevel);
        Runtime.LoadScene(SceneNames.MatchMakingOffline);
    }

    private void setCaption(string caption)
    {
        var label = slider?.GetComponentInChildren<Text>();
        if (label != null) label.text = caption;
    }

    private void showSoundIcon(bool on)
    {
        var image = soundIcon?.GetComponent<Image>();
        int index = on ? 0 : 1;
        if (image != null && index < soundIcons.Length) image.sprite = soundIcons[index];
    }
}
