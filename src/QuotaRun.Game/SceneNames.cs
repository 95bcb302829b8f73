using System.Globalization;

namespace QuotaRun.Game;

/// <summary>The names of the game's scenes, as the content folder has them and every change of screen loads them.</summary>
public static class SceneNames
{
    public const string Main = "Main";
    public const string MatchMaking = "MatchMaking";
    public const string MatchMakingOffline = "MatchMakingOffline";
    public const string MapSelector = "MapSelector";
    public const string MapSelectorOffline = "MapSelectorOffline";
    public const string GameResult = "GameResult";
    public const string Level1 = "Level1";
    public const string Level2 = "Level2";
    public const string Level3 = "Level3";

    /// <summary>The level scene of a round: 1 is <see cref="Level1"/>.</summary>
    public static string Level(int round) => "Level" + round.ToString(CultureInfo.InvariantCulture);
}
