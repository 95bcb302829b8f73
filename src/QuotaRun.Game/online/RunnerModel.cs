using System.Collections;
using System.Reflection;
using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// Gives a runner made through the room service the level's own settings. Such a runner is built from its template
/// alone (every client builds it from the name); the level sets it up like its offline runners with a model: an
/// inactive object that carries the components to copy, whose public fields (a list as a list of its own) and
/// enabled flags go to the same components of the runner.
/// </summary>
public static class RunnerModel
{
    /// <summary>The kinds of component a model sets.</summary>
    private static readonly Type[] Kinds = [typeof(AiMovement), typeof(CollisionDetector), typeof(NavMeshAgent)];

    public static void Apply(SceneObject? model, SceneObject runner)
    {
        if (model == null) return;
        foreach (var kind in Kinds)
        {
            if (Of(model, kind) is not { } from || Of(runner, kind) is not { } to) continue;
            foreach (var field in kind.GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                if (field.IsInitOnly) continue;
                var value = field.GetValue(from);
                if (value is IList list && field.FieldType.IsGenericType && Activator.CreateInstance(field.FieldType, list) is { } copy) value = copy;
                field.SetValue(to, value);
            }
            to.Enabled = from.Enabled;
        }
    }

    private static Component? Of(SceneObject obj, Type kind) => obj.Components.FirstOrDefault(c => c.GetType() == kind);
}
