using QuotaRun.Engine;
using QuotaRun.Game;

namespace QuotaRun.Desktop.Tests.Showcase;

/// <summary>
/// The desktop program with the showcase components added to the game's: the window and headless tests run this
/// assembly as the program (<c>dotnet QuotaRun.Desktop.Tests.dll ...</c>) over the showcase content.
/// </summary>
public static class ShowcaseProgram
{
    public static int Main(string[] args) => DesktopProgram.Run(args, ComponentTypes.With(GameAssembly.Assembly, typeof(ShowcaseRunner).Assembly));
}
