using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// The offline map selector: shows the level that the stored "nextLevel" names (title, subtitle,
/// picture), reports its start to analytics and loads it six seconds later.
/// </summary>
public sealed class MapSelectorUiControllerOffline : Component
{
    private const float LoadDelay = 6f;
    private const float PrepareDelay = 1f;

    public Text? levelTitle;
    public Text? levelSubtitle;
    public int levelsCount = 3;
    /// <summary>The "nextLevel" value of the round being prepared.</summary>
    public int selectedLevel = 1;

    /// <summary>The offline levels by their "nextLevel" value.</summary>
    public static readonly IReadOnlyDictionary<int, (string Title, string Subtitle, string LevelName)> Levels =
        new Dictionary<int, (string, string, string)>
        {
            [2] = (LevelCards.All[0].Title, LevelCards.All[0].Subtitle, SceneNames.Level1),
            [3] = (LevelCards.All[1].Title, LevelCards.All[1].Subtitle, SceneNames.Level2),
            [4] = (LevelCards.All[2].Title, LevelCards.All[2].Subtitle, SceneNames.Level3),
        };

    protected override void Start()
    {
        selectedLevel = Runtime.Settings.GetInt(StoredValues.NextLevel, StoredValues.NextLevelDefault);
        FindFirst<RandomImage>()?.setImage(selectedLevel - 2);
        if (Levels.TryGetValue(selectedLevel, out var level))
        {
            if (levelTitle != null) levelTitle.text = level.Title;
            if (levelSubtitle != null) levelSubtitle.text = level.Subtitle;
            Runtime.Analytics()?.GameStarted(level.LevelName);
        }
        Invoke(nameof(loadScene), LoadDelay);
        // Once the selector itself runs smoothly, its level is built in the background, so the switch does not stall.
        Invoke(nameof(prepareLevel), PrepareDelay);
    }

    public void prepareLevel() => Runtime.PrepareScene(LevelScene);

    private string LevelScene => SceneNames.Level(selectedLevel - 1);

    public void loadScene()
    {
        string scene = LevelScene;
        // A stored value that names no level would leave the player stuck here; the menu starts afresh.
        Runtime.LoadScene(Runtime.Content.HasScene(scene) ? scene : SceneNames.Main);
    }
}
