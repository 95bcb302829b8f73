using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>A level's placeholder controller: it may sit in a level scene and does nothing.</summary>
public sealed class LevelController : Component
{
}
