using System.Reflection;
using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>The game's components for the level-data loader.</summary>
public static class GameAssembly
{
    public static Assembly Assembly => typeof(GameAssembly).Assembly;

    public static ComponentTypes ComponentTypes { get; } = ComponentTypes.With(Assembly);
}
