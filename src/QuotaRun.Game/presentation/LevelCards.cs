namespace QuotaRun.Game;

/// <summary>The title and one-line description the map selectors show for each level, in level order ("Level1" first).</summary>
public static class LevelCards
{
    public static readonly IReadOnlyList<(string Title, string Subtitle)> All =
    [
        ("Ball Chute", "Dodge the flying balls and race to the finish line!"),
        ("Ball Run", "Survive as long as you can through the big balls to reach the finish line."),
        ("Jump Master", "Jump over the spinning beam and avoid falling"),
    ];
}
