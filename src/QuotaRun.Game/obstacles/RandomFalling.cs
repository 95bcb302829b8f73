using System.Collections;
using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// A floor of falling tiles (its direct children): every 15 seconds one tile is picked at random and
/// shakes, and 3 seconds later it is released to fall, which also stops every navigation agent.
/// The pick never takes the last child.
/// </summary>
public sealed class RandomFalling : Component
{
    private const float PickInterval = 15f;
    private const float ShakeSeconds = 3f;

    /// <summary>Index of the tile most recently picked.</summary>
    public int random;

    protected override void Start() => StartRoutine(numberTimer());

    private IEnumerator numberTimer()
    {
        while (true)
        {
            yield return new Wait(PickInterval);
            int index = getRandomFallingNumber();
            startShakeAnim(index);
        }
    }

    public int getRandomFallingNumber()
    {
        // The upper bound is exclusive and one short of the child count: the last tile stays.
        random = Math.Max(0, Runtime.Random.Range(0, Transform.ChildCount - 1));
        Log("Number: " + random);
        return random;
    }

    public void startShakeAnim(int random)
    {
        var tile = TileAt(random);
        if (tile == null) return;
        tile.IsStatic = false;
        tile.GetComponent<Animator>()?.SetBool("isShake", true);
        Invoke(nameof(getFalling), ShakeSeconds);
    }

    public void getFalling()
    {
        var body = TileAt(random)?.GetComponent<Rigidbody>();
        if (body != null)
        {
            body.IsKinematic = false;
            body.UseGravity = true;
        }
        NavigationAgents.SwitchOffAll(Runtime);
    }

    private SceneObject? TileAt(int index) =>
        index >= 0 && index < Transform.ChildCount ? Transform.GetChild(index).Owner : null;
}
