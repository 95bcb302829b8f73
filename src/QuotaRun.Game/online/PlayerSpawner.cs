using System.Globalization;
using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// Creates this client's runner through the room service at the spawn point of its seat (the children of this
/// object, in order, each facing the way its runner starts), from the template named by the stored "character",
/// gives it the level's settings for a player's runner and only that copy the player's controls. The players take
/// the first seats in the order of their player numbers; the AI runners of the round take the seats after them.
/// </summary>
public sealed class PlayerSpawner : Component, INetworkCreationListener
{
    /// <summary>An inactive object with the level's settings for a player's runner (see <see cref="RunnerModel"/>).</summary>
    public SceneObject? model;

    /// <summary>The runner this client created, or null.</summary>
    public SceneObject? LocalRunner { get; private set; }

    protected override void Start()
    {
        var service = Runtime.Multiplayer();
        if (service?.LocalPlayer is not { } player) return;
        string name = Runtime.Settings.GetString(StoredValues.Character, StoredValues.CharacterDefault);
        var (position, rotation) = spawnPoint(seatOf(service, player.ActorNumber));
        var runner = service.Instantiate(name, position, rotation, 0, [MatchProtocol.RunnerCreationMark]);
        if (runner == null) return;
        RunnerModel.Apply(model, runner);
        runner.AddComponent<PlayerInputController>();
        LocalRunner = runner;
    }

    /// <summary>The spawn point of a seat (0 first): where its runner starts and which way it faces. Seats past the last point
    /// wrap round to the first ones.</summary>
    public (Vector3 Position, Quaternion Rotation) spawnPoint(int seat)
    {
        var points = Transform.Children;
        if (points.Count == 0) return (Transform.Position, Quaternion.Identity);
        var point = points[Math.Max(0, seat) % points.Count];
        return (point.Position, point.Rotation);
    }

    /// <summary>
    /// A player's seat: its place among the round's players by player number. Player numbers keep growing as players
    /// come and go, so the number itself would leave gaps and, past the last point, put two runners on one.
    /// </summary>
    private static int seatOf(IMultiplayer service, int actor)
    {
        var roster = service.CurrentRoom?.Players.Select(p => p.ActorNumber) ?? [];
        return roster.Count(a => a < actor);
    }

    public void NetworkCreated(NetworkView view)
    {
        if (view.CreationData.Length > 0) Log("Number: " + Convert.ToString(view.CreationData[0], CultureInfo.InvariantCulture));
    }
}
