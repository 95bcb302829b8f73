using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// Holds a level's moving parts still until the start: it switches the animators and script
/// components of the listed objects (and their active descendants) off when it is created, on at
/// <see cref="startGame"/> and off again at <see cref="stopGame"/>. The objects themselves stay
/// active, visible and solid.
/// </summary>
public sealed class GameTimeController : Component
{
    public SceneObject?[] gameObjects = Array.Empty<SceneObject?>();

    /// <summary>
    /// The hold begins when the switch is created rather than at its first run: the first runs of a
    /// frame go in scene order, and a listed part placed before the switch would otherwise get its
    /// first run (a timed routine, a scheduled call, a recorded start position) before the hold.
    /// </summary>
    protected override void OnCreated() => switchObjects(false);

    public void startGame() => switchObjects(true);

    public void stopGame() => switchObjects(false);

    private void switchObjects(bool on)
    {
        foreach (var root in gameObjects)
        {
            if (root == null || root.IsDestroyed) continue;
            var tree = ActiveTree(root);
            foreach (var o in tree)
                foreach (var animator in o.GetComponents<Animator>())
                    animator.Enabled = on;
            foreach (var o in tree)
                foreach (var c in o.GetComponents<Component>())
                    if (ScriptComponents.IsScript(c)) c.Enabled = on;
        }
    }

    /// <summary>
    /// The object and its active descendants, depth first, the object first. Activity is read from
    /// the objects' own flags, so that it is already right while a scene is still being activated.
    /// </summary>
    private static List<SceneObject> ActiveTree(SceneObject root)
    {
        var result = new List<SceneObject>();
        for (var t = root.Transform; t != null; t = t.Parent)
            if (!t.Owner.ActiveSelf) return result;
        Collect(root, result);
        return result;
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        if (o.IsDestroyed || !o.ActiveSelf) return;
        into.Add(o);
        foreach (var child in o.Transform.Children)
            Collect(child.Owner, into);
    }
}
