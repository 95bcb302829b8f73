namespace QuotaRun.Game;

/// <summary>The analytics service: reports that never block the frame that sends them.</summary>
public interface IAnalytics
{
    void GameStarted(string levelName);
    void GameFinished(string levelName, bool completed, int score);
}
