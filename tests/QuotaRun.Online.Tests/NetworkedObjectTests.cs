/*
 * Follows a shared object through its life: made by its owner, copied to the other clients, and
 * removed when it is destroyed, its scene ends or its owner leaves. The tests look at two layers:
 * the room client's records (Adapter.Client), which exist whatever scene is loaded, and the game's
 * own objects (Views, FindView), which need the matching scene. Creation and motion update the
 * records over the network, and loading a scene turns records into copies. View ids are the
 * owner's actor number times 1000 plus a count for that owner, so 2001 is actor 2's first object.
 * The last tests check that names arriving from the room are used only if they are plain.
 */
using System.Numerics;
using QuotaRun.Engine;
using QuotaRun.Game;
using QuotaRun.Online.Tests.Support;
using Rooms = QuotaRun.Rooms;

namespace QuotaRun.Online.Tests;

public sealed class NetworkedObjectTests : IDisposable
{
    private readonly OnlineFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Every_client_gets_a_copy_with_the_owners_view_id_owner_and_creation_data()
    {
        var a = _f.Host("objects", scene: "Level");
        var b = _f.Join("objects", "Level", a);
        var c = _f.Join("objects", "Level", a, b);

        var runner = b.Multiplayer.Instantiate("Runner", new Vector3(2, 1, 0), Quaternion.Identity, 0, new object[] { 155 });
        Assert.NotNull(runner);
        var mine = runner.GetComponent<NetworkView>()!;
        Assert.Equal((2001, 2, true), (mine.ViewId, mine.OwnerActor, mine.IsMine));
        Assert.Same(mine, b.Multiplayer.FindView(2001));
        // The single note holds both the id and the data, so both were set by the time the
        // component was told of its creation, and it was told once.
        Assert.Equal(["2001: 155"], runner.GetComponent<CreationNotes>()!.Notes);
        // The owner's body stays under physics; the copies below are kinematic and follow it.
        Assert.False(runner.GetComponent<Rigidbody>()!.IsKinematic);

        _f.Until(() => a.View(2001) is not null && c.View(2001) is not null, "the copies");
        foreach (var other in new[] { a, c })
        {
            var copy = other.View(2001)!;
            Assert.Equal((2001, 2, false), (copy.ViewId, copy.OwnerActor, copy.IsMine));
            Assert.Equal([155], copy.CreationData);
            Assert.Same(copy, other.Multiplayer.FindView(2001));
            Assert.Equal(["2001: 155"], copy.GetComponent<CreationNotes>()!.Notes);
            Assert.Contains("Number: 155", other.Host.LogLines);
            Assert.True(copy.GetComponent<Rigidbody>()!.IsKinematic);
            // Only X is compared: the runner starts at y = 1 with a free body, so its height may
            // already be changing.
            Assert.Equal(2f, copy.Transform.Position.X, 2);
        }

        // a template that already carries a NetworkView keeps that one
        var marker = a.Multiplayer.Instantiate("Marker", Vector3.Zero, Quaternion.Identity, 0, null)!;
        Assert.Single(marker.GetComponents<NetworkView>());
        // The count runs per owner: this is actor 1's first object although actor 2 has already
        // made one.
        Assert.Equal(1001, marker.GetComponent<NetworkView>()!.ViewId);
        var late = _f.Join("objects", "Level", a, b, c);
        // Neither owner does anything for the late joiner; the room itself must hand over both
        // existing objects.
        _f.Until(() => late.Views.Count == 2, "the objects a late joiner finds");
        Assert.Equal([1001, 2001], late.Views.Select(v => v.ViewId).Order());
        // Null creation data reaches the other clients as an empty list, so readers need no null
        // check.
        Assert.Empty(late.View(1001)!.CreationData);
    }

    [Fact]
    public void Creation_gives_nothing_outside_a_room_or_for_a_template_we_do_not_have()
    {
        var a = _f.Start("Level");
        Assert.Null(a.Multiplayer.Instantiate("Runner", Vector3.Zero, Quaternion.Identity, 0, null));
        _f.Connect(a);
        // Being connected is not enough: an object belongs to a room, so the answer is still null.
        Assert.Null(a.Multiplayer.Instantiate("Runner", Vector3.Zero, Quaternion.Identity, 0, null));
        a.Multiplayer.CreateRoom("alone", OnlineFixture.GameRoom(2));
        _f.Until(() => a.Multiplayer.InRoom, "the room");
        Assert.Null(a.Multiplayer.Instantiate("Nothing", Vector3.Zero, Quaternion.Identity, 0, null));
        // A refused creation must leave nothing behind, neither an object in the game nor a record
        // in the room client.
        Assert.Empty(a.Views);
        Assert.Empty(a.Adapter.Client.Views);
    }

    [Fact]
    public void An_object_made_while_a_client_is_in_another_scene_appears_when_that_client_loads_its_scene()
    {
        var a = _f.Host("scenes", scene: "Level");
        var b = _f.Join("scenes", "Other", a);
        var runner = a.Multiplayer.Instantiate("Runner", new Vector3(0, 0.05f, 0), Quaternion.Identity, 0, new object[] { 155 })!;
        _f.Until(() => b.Adapter.Client.FindView(1001) is not null, "the room's record on the other client");
        // The record has arrived, so a copy wrongly made in this scene would turn up within this
        // time.
        _f.Run(TimeSpan.FromMilliseconds(100));
        Assert.Empty(b.Views);
        Assert.Null(b.Multiplayer.FindView(1001));

        runner.Transform.Position = new Vector3(4, 0.05f, 1);
        // Motion must keep updating the record while no copy exists here, because the copy is
        // later placed from it.
        _f.Until(() => Vector3.Distance(b.Adapter.Client.FindView(1001)!.Position, new Vector3(4, 0.05f, 1)) < 0.1f, "the move on the other client's record");
        b.Runtime.LoadScene("Level");
        _f.Until(() => b.View(1001) is not null, "the copy in the loaded scene");
        var copy = b.View(1001)!;
        Assert.Equal([155], copy.CreationData);
        // The runner was created at the origin, about 4.1 m away, so this passes only if the copy
        // starts from the latest position and not from the creation position.
        Assert.True(Vector3.Distance(new Vector3(4, 0.05f, 1), copy.Transform.Position) < 0.1f, $"copy at {copy.Transform.Position}");

        // leaving the scene drops the copy here only; coming back brings it again
        b.Runtime.LoadScene("Other");
        _f.Until(() => b.Runtime.ActiveScene.Name == "Other", "the other scene");
        Assert.Empty(b.Views);
        _f.Run(TimeSpan.FromMilliseconds(100));
        // The other client does not own the object, so its change of scene must not remove it from
        // the room.
        Assert.NotNull(a.Multiplayer.FindView(1001));
        b.Runtime.LoadScene("Level");
        _f.Until(() => b.View(1001) is not null, "the copy again");
        // Exactly one: coming back must not add a second copy beside an old one.
        Assert.Single(b.Views);
    }

    [Fact]
    public void An_owners_object_leaves_the_room_when_it_is_destroyed_its_scene_ends_or_its_owner_leaves()
    {
        var a = _f.Host("lifetime", scene: "Level");
        var b = _f.Join("lifetime", "Level", a);
        var c = _f.Join("lifetime", "Level", a, b);
        // Becomes 2001; the next two lines make 2002 and 3001, the ids the rest of the test
        // follows.
        var first = b.Multiplayer.Instantiate("Runner", new Vector3(0, 0.05f, 0), Quaternion.Identity, 0, null)!;
        b.Multiplayer.Instantiate("Runner", new Vector3(2, 0.05f, 0), Quaternion.Identity, 0, null);
        c.Multiplayer.Instantiate("Runner", new Vector3(4, 0.05f, 0), Quaternion.Identity, 0, null);
        _f.Until(() => new[] { a, b, c }.All(g => g.Views.Count == 3), "three objects everywhere");

        b.Runtime.Destroy(first);
        _f.Until(() => a.View(2001) is null && c.View(2001) is null, "the destroyed object gone");
        Assert.Null(b.Multiplayer.FindView(2001));

        c.Multiplayer.LeaveRoom(becomeInactive: true);
        // Waits for the leaver's own report too, since its local clean-up is checked next.
        _f.Until(() => a.View(3001) is null && b.View(3001) is null && c.Journal.Has("left"), "the leaver's object gone");
        Assert.Equal([3001], c.Views.Select(v => v.ViewId)); // its own stays with it as a local object; the others' copies go
        Assert.Equal([2002], a.Views.Select(v => v.ViewId));

        // This client owns 2002, so ending its scene removes the object for everyone, unlike a
        // client that merely drops a copy of someone else's.
        b.Runtime.LoadScene("Other");
        _f.Until(() => a.View(2002) is null, "the object of the scene that ended");
        Assert.Empty(a.Views);
        Assert.Empty(a.Adapter.Client.Views);
    }

    [Theory]
    [InlineData("Char1", true)]
    [InlineData("Level 1", true)]
    [InlineData("big_ball-2.v1", true)]
    [InlineData("", false)]
    [InlineData("../scenes/Main", false)]
    [InlineData("..", false)]
    [InlineData(".hidden", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("C:x", false)]
    [InlineData("tab\there", false)]
    public void Only_plain_names_from_the_room_are_looked_up_in_our_content(string name, bool plain)
    {
        // The accepted cases use letters, digits, inner spaces, dots, dashes and underscores. The
        // refused ones are empty, start with a dot, or hold a slash, backslash, colon or control
        // character, any of which could turn a name into a path.
        Assert.Equal(plain, RoomServiceMultiplayer.IsContentName(name));
    }

    [Fact]
    public void A_peer_naming_a_path_as_template_or_scene_changes_nothing_here()
    {
        // A bare room client has no content of its own to check names against, so it can send
        // names that a copy of the game would refuse to create.
        var peer = _f.Peer();
        peer.AutomaticallySyncScene = true;
        Assert.True(peer.CreateRoom("peer", new Rooms.RoomOptions { MaxPlayers = 2, Properties = new Dictionary<string, object?> { ["C0"] = 0, ["C1"] = 0 }, LobbyProperties = ["C0", "C1"] }, new Rooms.LobbyDescriptor("MainLobby", Rooms.LobbyKind.SqlFilter)));
        _f.Until(() => peer.InRoom, "the peer's room");
        var a = _f.Join("peer", "Lobby");
        a.Multiplayer.AutomaticallySyncScene = true;

        peer.Instantiate("../scenes/Level", Vector3.Zero, Quaternion.Identity);
        peer.NotifySceneLoaded("../scenes/Level");
        // One refusal is for the template and one for the scene. Waiting for both log lines proves
        // that the messages arrived, so the unchanged state below is not just a matter of asking
        // too early.
        _f.Until(() => a.Host.LogLines.Count(l => l.StartsWith("room service:", StringComparison.Ordinal)) == 2, "both refusals");
        Assert.Equal("Lobby", a.Runtime.ActiveScene.Name);
        Assert.Empty(a.Views);

        // The same sender by the same route, now with a plain name: it works, so the name alone
        // caused the refusal.
        peer.NotifySceneLoaded("Level");
        _f.Until(() => a.Runtime.ActiveScene.Name == "Level", "the peer's real scene");
    }
}
