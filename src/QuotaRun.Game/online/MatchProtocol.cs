namespace QuotaRun.Game;

/// <summary>
/// The words the clients of a room exchange during a match: event codes with a one-element integer
/// payload, and the room properties that carry the round number.
/// </summary>
public static class MatchProtocol
{
    /// <summary>A runner's owner reports that it crossed the finish; payload: the runner's view id.</summary>
    public const byte FinishReport = 1;
    /// <summary>A runner's owner reports that it is out; payload: the runner's view id.</summary>
    public const byte EliminationReport = 2;
    /// <summary>A link volume saw a runner reach a finish; payload: the runner's view id.</summary>
    public const byte LinkFinishReport = 3;
    /// <summary>A link volume saw a runner fall out; payload: the runner's view id.</summary>
    public const byte LinkEliminationReport = 4;
    /// <summary>The room host announces the round; payload: the new "currentLevel".</summary>
    public const byte LevelAnnouncement = 100;
    /// <summary>A client's level has loaded far enough to start; payload: 0.</summary>
    public const byte MapReady = 101;
    /// <summary>The room host's match clock; payload: the remaining seconds.</summary>
    public const byte ClockTick = 105;

    public const string CurrentLevel = "currentLevel";
    public const string MaxLevel = "maxLevel";
    public const string ReadyPlayersCount = "readyPlayersCount";

    /// <summary>
    /// The room host's countdown to starting the match with AI runners in the empty seats: whole seconds left,
    /// 0 once the room is closed for the match.
    /// </summary>
    public const string FillCountdown = "fillCountdown";

    /// <summary>The creation data every player's runner is created with.</summary>
    public const int RunnerCreationMark = 155;

    /// <summary>The first element of an AI runner's creation data; its seat number (1 upward) follows.</summary>
    public const int AiRunnerCreationMark = 156;

    /// <summary>Sends <paramref name="code"/> with the payload { <paramref name="value"/> } to everyone in the room, the sender included, reliably.</summary>
    public static bool Send(IMultiplayer? multiplayer, byte code, int value) =>
        multiplayer?.SendEvent(code, new object[] { value }, EventReceivers.All, reliable: true) == true;

    /// <summary>The payload's integer: the first element of an array that is a 32-bit integer; anything else is rejected.</summary>
    public static bool TryReadPayload(object? content, out int value)
    {
        switch (content)
        {
            case object?[] { Length: > 0 } items when items[0] is int v:
                value = v;
                return true;
            case int[] { Length: > 0 } ints:
                value = ints[0];
                return true;
            default:
                value = 0;
                return false;
        }
    }

    /// <summary>An integer room property, or null when the room lacks it or holds another kind of value there.</summary>
    public static int? RoomInt(IRoom? room, string key) =>
        room != null && room.Properties.TryGetValue(key, out var v) && v is int i ? i : null;

    /// <summary>Whether the event's sender is the room host as this client sees it now.</summary>
    public static bool IsFromHost(IMultiplayer multiplayer, int senderActor) =>
        multiplayer.Host is { } host && host.ActorNumber == senderActor;

    /// <summary>The rules of the round the room is playing: capacity, "currentLevel" (1 when unset) and "maxLevel" (1 when unset).</summary>
    public static RoundRules Rules(IRoom? room) =>
        RoundRules.Online(room?.MaxPlayers ?? 0, RoomInt(room, CurrentLevel) ?? 1, RoomInt(room, MaxLevel) ?? 1);
}
