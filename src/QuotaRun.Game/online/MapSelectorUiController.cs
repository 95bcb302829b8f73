using System.Collections;
using System.Globalization;
using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// The online map selector shown before each round. The room host advances "currentLevel" and announces
/// the level; every client shows it, loads its scene in the background and reports when it is ready,
/// and the level starts once every player in the room is ready (looked at again whenever a player leaves)
/// and it has been on show for a moment, or the countdown runs out. A client to whom no level was announced
/// by then, or whose connection is lost, leaves the match with no result. An announcement counts only from
/// the room host, once, and only when it names a level of the table.
/// </summary>
public sealed class MapSelectorUiController : RoomListener, IMultiplayerListener
{
    /// <summary>Titles and one-line descriptions of the levels, in level order ("Level1" first).</summary>
    public static readonly IReadOnlyList<(string Title, string Subtitle)> Levels = LevelCards.All;

    /// <summary>Seconds the room host waits after set-up before it announces the round.</summary>
    public const float AnnouncementDelay = 1f;

    /// <summary>
    /// Seconds the announced level stays on show before it starts, however soon everyone is ready: a level
    /// loads in an instant here, and the players should see which course comes next.
    /// </summary>
    public const float ShowSeconds = 3f;

    /// <summary>The number of rounds in a match; published as "maxLevel".</summary>
    public int levelsCount = 1;
    public Routine? timerCoroutine;
    /// <summary>The countdown in seconds.</summary>
    public int time = 60;
    public Text? levelTitle;
    public Text? levelSubtitle;
    /// <summary>The announced round; 0 until an announcement arrives.</summary>
    public int selectedLevel;
    /// <summary>Map-ready reports received, this client's own included.</summary>
    public int readyPlayersCount;
    public SceneLoad? asyncLoad;
    public bool isMapReady;
    /// <summary>Shows the countdown, when set.</summary>
    public Text? timeText;

    // Every player present has reported ready; the level starts once it has been shown long enough.
    private bool _everyoneReady;
    private float _shownUntil;
    private readonly HashSet<int> _readyActors = new();
    private Refusals? _refusals;


    protected override void Start()
    {
        // From here on the clients follow the room host's scenes (the waiting room was each player's own).
        if (Service is { } sync) sync.AutomaticallySyncScene = true;
        // The other clients reach this scene a frame or two after the host, and an announcement that passes
        // before a client's map selector listens is lost to it; so the host gives them a moment first.
        if (Service is { IsHost: true }) Invoke(nameof(resumeNotifyOthers), AnnouncementDelay);
        // The connection went while the last round ended: there is no match to go on with.
        if (Service is not { InRoom: true }) Invoke(nameof(cancelMatch), 0f);
        showTime();
        timerCoroutine = StartRoutine(timer());
    }

    protected override void Update()
    {
        if (time <= 0 && timerCoroutine != null) StopRoutine(timerCoroutine);
    }

    /// <summary>On the room host: publishes the next round ("currentLevel" + 1, "maxLevel", a reset ready count) and announces it.</summary>
    public void notifyOthers()
    {
        var service = Service;
        // The match-state properties are the host's to write.
        if (service is not { IsHost: true } || service.CurrentRoom is not { } room) return;
        // A host that left after writing the next round but before announcing it left that round to announce.
        int written = MatchProtocol.RoomInt(room, MatchProtocol.CurrentLevel) ?? 0;
        int next = written > OnlineMatch.Of(Runtime).Round ? written : written + 1;
        room.SetProperties(new Dictionary<string, object>
        {
            [MatchProtocol.MaxLevel] = Rounds(room.MaxPlayers),
            [MatchProtocol.CurrentLevel] = next,
            [MatchProtocol.ReadyPlayersCount] = 0,
        });
        bool sent = MatchProtocol.Send(service, MatchProtocol.LevelAnnouncement, next);
        Log("event100SendStatus: " + (sent ? "True" : "False"));
    }

    /// <summary>The rounds of a match in a room of <paramref name="capacity"/>: <see cref="levelsCount"/>, no more than the levels
    /// there are and than the room's seats allow (every round must leave someone out and let someone through).</summary>
    public int Rounds(int capacity) => Math.Clamp(levelsCount, 1, Math.Min(Levels.Count, RoundRules.MaxRounds(capacity)));

    public void resumeNotifyOthers()
    {
        if (selectedLevel == 0) notifyOthers();
    }

    public IEnumerator timer()
    {
        while (true)
        {
            yield return new Wait(1f);
            time--;
            showTime();
            if (time == 1) onTimerFinished();
            if (time < 0) yield break;
        }
    }

    private void showTime()
    {
        if (timeText != null) timeText.text = Math.Max(0, time).ToString(CultureInfo.InvariantCulture);
    }

    public void onTimerFinished()
    {
        Log("Map Selector Time is Finished " + (asyncLoad?.ToString() ?? ""));
        if (asyncLoad != null)
        {
            asyncLoad.AllowActivation = true;
            return;
        }
        cancelMatch();
    }

    /// <summary>The match cannot go on: no result, out of the room (so that no one else is taken along) and straight to the results screen.</summary>
    public void cancelMatch()
    {
        if (Service is { InRoom: true } service) service.LeaveRoom(true);
        StoredValues.WriteStatus(Runtime.Settings, StoredValues.StatusDefault);
        Runtime.LoadScene(SceneNames.GameResult);
    }

    void IMultiplayerListener.EventReceived(byte code, object? content, int senderActor)
    {
        if (code is not (MatchProtocol.LevelAnnouncement or MatchProtocol.MapReady) || Service is not { } service) return;
        if (!MatchProtocol.TryReadPayload(content, out int value))
        {
            refuse(code, senderActor, "the payload is not one integer");
            return;
        }
        if (code == MatchProtocol.LevelAnnouncement)
        {
            if (!MatchProtocol.IsFromHost(service, senderActor)) refuse(code, senderActor, "an announcement from a player who is not the room host");
            else if (value < 1 || value > Levels.Count) refuse(code, senderActor, $"level {value} is not one of the {Levels.Count} levels");
            else if (selectedLevel != 0) refuse(code, senderActor, $"level {selectedLevel} is announced already");
            else onLevelAnnounced(value);
            return;
        }
        readyPlayersCount++;
        _readyActors.Add(senderActor);
        checkEveryoneReady();
    }

    void IMultiplayerListener.PlayerLeft(IRoomPlayer player) => checkEveryoneReady();

    void IMultiplayerListener.Disconnected(string cause) => cancelMatch();

    /// <summary>Whether every player in the room has reported ready: from the second round on, and whenever a player
    /// leaves, the room holds fewer than its capacity.</summary>
    private void checkEveryoneReady()
    {
        if (asyncLoad == null || Service?.CurrentRoom is not { } room) return;
        if (room.Players.All(p => _readyActors.Contains(p.ActorNumber))) _everyoneReady = true;
    }

    private void refuse(byte code, int sender, string reason) => (_refusals ??= new Refusals(Log)).Refuse(code, sender, reason);

    private void onLevelAnnounced(int level)
    {
        selectedLevel = level;
        if (Service?.CurrentRoom is { } room) OnlineMatch.Of(Runtime).BeginRound(level, room.Players.Select(p => p.ActorNumber));
        _shownUntil = Runtime.Time.Time + ShowSeconds;
        // The pictures and the level table run from "Level1" at index 0.
        FindFirst<RandomImage>()?.setImage(selectedLevel - 1);
        if (selectedLevel >= 1 && selectedLevel <= Levels.Count)
        {
            var (title, subtitle) = Levels[selectedLevel - 1];
            if (levelTitle != null) levelTitle.text = title;
            if (levelSubtitle != null) levelSubtitle.text = subtitle;
        }
        StartRoutine(LoadAsyncScene(SceneNames.Level(selectedLevel)));
    }

    public IEnumerator LoadAsyncScene(string sceneName)
    {
        if (!Runtime.Content.HasScene(sceneName))
        {
            Log("No level scene " + sceneName);
            yield break;
        }
        asyncLoad = Runtime.LoadSceneInBackground(sceneName);
        asyncLoad.AllowActivation = false;
        while (!asyncLoad.IsDone && !asyncLoad.IsCancelled)
        {
            if (asyncLoad.Progress >= 0.9f && !isMapReady)
            {
                isMapReady = true;
                MatchProtocol.Send(Service, MatchProtocol.MapReady, 0);
            }
            if (_everyoneReady && Runtime.Time.Time >= _shownUntil) asyncLoad.AllowActivation = true;
            yield return null;
        }
    }
}
