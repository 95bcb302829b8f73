using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>Wires the game's platform services into a runtime; the desktop program and the tests share it.</summary>
public static class GameSetup
{
    public static void Configure(Runtime runtime, GameConfig config, IMultiplayer? multiplayer = null, IAnalytics? analytics = null)
    {
        runtime.Services.Set(config);
        if (multiplayer != null) runtime.Services.Set(multiplayer);
        if (analytics != null) runtime.Services.Set(analytics);
        // A level holds its course once plus an online and an offline part; keep the one that fits.
        runtime.ScenePartFilter = part => part == (runtime.Multiplayer()?.InRoom == true ? "online" : "offline");
        // Bad level data met while the game runs shows a screen that says what is wrong, with the way back to the menu.
        LoadErrorUiController.Install(runtime);
    }
}
