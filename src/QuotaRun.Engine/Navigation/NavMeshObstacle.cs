namespace QuotaRun.Engine;

/// <summary>
/// Marks its object's colliders for the navigation bake: with <see cref="carve"/> they cut their
/// footprint out of the walkable surfaces even when the object is not static (its pose at bake time
/// counts); without it they never carve, even on a static object.
/// </summary>
public sealed class NavMeshObstacle : Component
{
    public bool carve = true;
}
