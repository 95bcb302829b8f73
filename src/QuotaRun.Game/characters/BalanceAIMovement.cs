using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>Two counters of runners per side, kept for level data; nothing reads them.</summary>
public sealed class BalanceAIMovement : Component
{
    public int leftSideCount = 5;
    public int rightSideCount = 5;
}
