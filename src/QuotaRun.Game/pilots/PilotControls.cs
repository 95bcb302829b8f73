using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>The jump press a pilot makes: the level's jump button, or the Space key where there is none.</summary>
internal static class PilotControls
{
    /// <summary>Presses jump for a runner standing on ground; whether the press went in.</summary>
    public static bool PressJump(Runtime runtime, PlayerInputController player)
    {
        if (!player.canJump) return false;
        var button = player.jumpBtn ?? runtime.Find("jumpBtn")?.GetComponent<Button>();
        if (button != null) return button.Click();
        runtime.Input.TapKey(Key.Space);
        return true;
    }
}
