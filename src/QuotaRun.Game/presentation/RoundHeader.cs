using System.Globalization;
using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// The map selector's header: which round of how many comes next. Offline the stored "nextLevel"
/// names it (2 is the first of the three rounds); online the announced round and the room's
/// "maxLevel" do, once the room host has announced it. Until then the authored text stays.
/// </summary>
public sealed class RoundHeader : Component
{
    public const int OfflineRounds = 3;

    public Text? header;

    private MapSelectorUiController? _online;

    protected override void Start()
    {
        header ??= GetComponent<Text>();
        _online = FindFirst<MapSelectorUiController>();
        if (FindFirst<MapSelectorUiControllerOffline>() != null)
        {
            int next = Runtime.Settings.GetInt(StoredValues.NextLevel, StoredValues.NextLevelDefault);
            show(next - 1, OfflineRounds);
        }
    }

    protected override void Update()
    {
        if (_online is not { selectedLevel: > 0 } selector) return;
        var room = Runtime.Multiplayer()?.CurrentRoom;
        show(selector.selectedLevel, MatchProtocol.RoomInt(room, MatchProtocol.MaxLevel) ?? selector.levelsCount);
    }

    private void show(int round, int rounds)
    {
        if (header != null && Describe(round, rounds) is { } text) header.text = text;
    }

    /// <summary>"Round 1 of 3", ..., "Final round (3 of 3)"; null for a round outside 1..rounds.</summary>
    public static string? Describe(int round, int rounds)
    {
        if (round < 1 || round > rounds) return null;
        string of = round.ToString(CultureInfo.InvariantCulture) + " of " + rounds.ToString(CultureInfo.InvariantCulture);
        return round == rounds ? "Final round (" + of + ")" : "Round " + of;
    }
}
