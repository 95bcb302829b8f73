using System.Globalization;
using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// Creates this client's runner through the room service at the spawn point of its player number (the
/// children of this object, in order: the first for player 1), from the template named by the stored
/// "character", and gives only that copy the player's controls.
/// </summary>
public sealed class PlayerSpawner : Component, INetworkCreationListener
{
    /// <summary>The runner this client created, or null.</summary>
    public SceneObject? LocalRunner { get; private set; }

    protected override void Start()
    {
        var service = Runtime.Multiplayer();
        if (service?.LocalPlayer is not { } player) return;
        string name = Runtime.Settings.GetString(StoredValues.Character, StoredValues.CharacterDefault);
        var position = spawnPoint(player.ActorNumber);
        var runner = service.Instantiate(name, position, Quaternion.Identity, 0, [MatchProtocol.RunnerCreationMark]);
        if (runner == null) return;
        runner.AddComponent<PlayerInputController>();
        LocalRunner = runner;
    }

    /// <summary>
    /// The position of the spawn point for an actor number. Actor numbers keep growing as players come and
    /// go, so numbers past the last point wrap round to the first ones rather than all piling onto one.
    /// </summary>
    public Vector3 spawnPoint(int actorNumber)
    {
        var points = Transform.Children;
        if (points.Count == 0) return Transform.Position;
        int index = Math.Max(0, actorNumber - 1) % points.Count;
        return points[index].Position;
    }

    public void NetworkCreated(NetworkView view)
    {
        if (view.CreationData.Length > 0) Log("Number: " + Convert.ToString(view.CreationData[0], CultureInfo.InvariantCulture));
    }
}
