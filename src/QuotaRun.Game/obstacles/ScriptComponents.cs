using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// Tells scripted behaviour from engine facilities. A script is any component whose class is not
/// the engine's own: the game's components and any other scripted behaviour count, while transforms,
/// colliders, bodies, joints, renderers, audio, interface widgets and animators do not.
/// </summary>
public static class ScriptComponents
{
    private static readonly System.Reflection.Assembly s_engine = typeof(Component).Assembly;

    public static bool IsScript(Component component) => component.GetType().Assembly != s_engine;
}
