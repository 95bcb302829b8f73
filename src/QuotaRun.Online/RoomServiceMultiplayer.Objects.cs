using System.Numerics;
using Microsoft.Extensions.Logging;
using QuotaRun.Engine;
using QuotaRun.Game;
using Rooms = QuotaRun.Rooms;

namespace QuotaRun.Online;

/// <summary>
/// Networked objects. Each belongs to the scene its owner created it in: a client holds a copy while that
/// scene is its active one (creating the copies it missed when it loads the scene), the owner removes the
/// object from the room when its own copy dies, and the copies of other clients follow the owner's motion.
/// </summary>
public sealed partial class RoomServiceMultiplayer
{
    /// <summary>Above this horizontal speed (m/s) a copy of another client's object shows its run animation.</summary>
    public const float RunningSpeed = 0.5f;

    /// <summary>Rising faster than this (m/s) fires a copy's jump trigger once, until it stops rising.</summary>
    public const float JumpRiseSpeed = 2.5f;

    private const int MaxNameLength = 64;

    private readonly Dictionary<int, NetworkedObject> _objects = new();
    private readonly List<int> _scratch = new();

    public SceneObject? Instantiate(string templateName, Vector3 position, Quaternion rotation, byte group, object[]? data)
    {
        if (!_client.InRoom) return null;
        if (!IsContentName(templateName) || !_runtime.Content.HasTemplate(templateName))
        {
            _log.NoTemplateToCreate(templateName);
            return null;
        }
        string scene = _runtime.ActiveScene.Name;
        var record = _client.Instantiate(templateName, position, rotation, group, CreationPayload.Wrap(scene, data));
        if (record is null) return null;
        var entry = new NetworkedObject(record, scene, data ?? []);
        _objects[record.ViewId] = entry;
        try
        {
            Materialize(entry, position, rotation);
        }
        catch
        {
            _objects.Remove(record.ViewId);
            _client.Destroy(record);
            throw;
        }
        return entry.Object;
    }

    public NetworkView? FindView(int viewId) =>
        _objects.TryGetValue(viewId, out var entry) && entry.IsLive ? entry.View : null;

    private void OnObjectCreated(Rooms.NetworkView record)
    {
        if (_objects.ContainsKey(record.ViewId)) return; // made here by Instantiate
        if (!IsContentName(record.TemplateName) || !_runtime.Content.HasTemplate(record.TemplateName))
        {
            _log.ViewOfNoTemplate(record.ViewId, record.OwnerActorNumber, record.TemplateName);
            return;
        }
        var (scene, data) = CreationPayload.Unwrap(record.CreationData);
        var entry = new NetworkedObject(record, scene, data);
        _objects[record.ViewId] = entry;
        if (BelongsToActiveScene(entry)) TryMaterialize(entry);
    }

    private void OnMotionReceived(Rooms.NetworkView record, Rooms.Protocol.MotionRecord sample)
    {
        if (_objects.TryGetValue(record.ViewId, out var entry) && entry.IsLive) entry.View!.NoteReportedPosition(sample.Position);
    }

    private void OnObjectRemoved(Rooms.NetworkView record)
    {
        if (!_objects.Remove(record.ViewId, out var entry)) return;
        if (entry.IsLive) _runtime.Destroy(entry.Object!);
    }

    private void OnSceneLoaded(Scene scene)
    {
        ReapDeadObjects();
        _client.NotifySceneLoaded(scene.Name);
        foreach (var entry in _objects.Values.ToList())
        {
            if (!entry.IsLive && !entry.Record.IsMine && BelongsToActiveScene(entry)) TryMaterialize(entry);
        }
    }

    private void OnSceneChangeRequested(string sceneName)
    {
        if (sceneName == _runtime.ActiveScene.Name) return;
        if (!IsContentName(sceneName) || !_runtime.Content.HasScene(sceneName))
        {
            _log.UnknownHostScene(sceneName);
            return;
        }
        _runtime.LoadScene(sceneName);
    }

    private bool BelongsToActiveScene(NetworkedObject entry) => entry.Scene.Length == 0 || entry.Scene == _runtime.ActiveScene.Name;

    private void TryMaterialize(NetworkedObject entry)
    {
        if (entry.Broken) return;
        try
        {
            Materialize(entry, entry.Record.Position, entry.Record.Rotation);
        }
        catch (ContentException e)
        {
            entry.Broken = true;
            _log.ViewNotCreated(entry.Record.ViewId, e.Message);
        }
    }

    /// <summary>Builds the local copy, gives it its identity and tells its components. Copies of other clients' objects
    /// get kinematic bodies: their pose comes from the owner, and a moved kinematic body still pushes local dynamic ones.</summary>
    private void Materialize(NetworkedObject entry, Vector3 position, Quaternion rotation)
    {
        var record = entry.Record;
        var obj = _runtime.Instantiate(record.TemplateName, position, rotation);
        var view = obj.GetComponent<NetworkView>() ?? obj.AddComponent<NetworkView>();
        view.Assign(record.ViewId, record.OwnerActorNumber, record.IsMine, entry.Data);
        entry.Object = obj;
        entry.View = view;
        entry.Body = obj.GetComponent<Rigidbody>();
        entry.Animator = record.IsMine ? null : obj.GetComponentInChildren<Animator>(includeInactive: true);
        entry.Applied = position;
        entry.Rising = false;
        if (!record.IsMine)
        {
            foreach (var body in obj.GetComponentsInChildren<Rigidbody>(includeInactive: true)) body.IsKinematic = true;
        }
        foreach (var listener in obj.GetComponentsInChildren<INetworkCreationListener>(includeInactive: true))
        {
            Guard($"the creation of view {record.ViewId}", () => listener.NetworkCreated(view));
        }
    }

    /// <summary>Own objects whose local copy died leave the room; a dead copy of another client's object is only forgotten
    /// here (a later load of its scene brings it back).</summary>
    private void ReapDeadObjects()
    {
        _scratch.Clear();
        foreach (var (viewId, entry) in _objects)
        {
            if (entry.Object is not { IsDestroyed: true }) continue;
            if (entry.Record.IsMine) _scratch.Add(viewId);
            else entry.Forget();
        }
        foreach (int viewId in _scratch)
        {
            _objects.Remove(viewId, out var entry);
            _client.Destroy(entry!.Record);
        }
    }

    private void PublishOwnPoses()
    {
        foreach (var entry in _objects.Values)
        {
            if (!entry.Record.IsMine || !entry.IsLive) continue;
            var t = entry.Object!.Transform;
            var velocity = entry.Body is { IsDestroyed: false } body ? body.Velocity : Vector3.Zero;
            var (position, rotation) = (t.Position, t.Rotation);
            if (position == entry.Record.Position && rotation == entry.Record.Rotation && velocity == entry.Record.Velocity) continue;
            entry.Record.SetPose(position, rotation, velocity);
        }
    }

    private void ApplyReplicatedPoses(float deltaTime)
    {
        foreach (var entry in _objects.Values)
        {
            if (entry.Record.IsMine || !entry.IsLive) continue;
            var record = entry.Record;
            var t = entry.Object!.Transform;
            if (t.Position != record.Position || t.Rotation != record.Rotation) t.SetPositionAndRotation(record.Position, record.Rotation);
            if (entry.Animator is { IsDestroyed: false } animator) Animate(entry, animator, deltaTime);
            entry.Applied = record.Position;
        }
    }

    /// <summary>Makes a copy look alive from its replicated motion: running while it moves across the ground, one jump
    /// trigger each time it starts rising fast. Objects sent without a velocity are judged by how far they moved.</summary>
    private static void Animate(NetworkedObject entry, Animator animator, float deltaTime)
    {
        var velocity = entry.Record.Velocity;
        float speed = Horizontal(velocity).Length();
        if (velocity == Vector3.Zero && deltaTime > 0) speed = Horizontal(entry.Record.Position - entry.Applied).Length() / deltaTime;
        animator.SetBool("isRunning", speed > RunningSpeed);
        if (velocity.Y > JumpRiseSpeed && !entry.Rising)
        {
            animator.SetTrigger("isJumping");
            entry.Rising = true;
        }
        else if (velocity.Y <= 0)
        {
            entry.Rising = false;
        }
    }

    private static Vector3 Horizontal(Vector3 v) => v with { Y = 0 };

    /// <summary>After leaving a room (or losing the connection): the copies of other clients' objects go; this client's own
    /// objects stay as plain local objects.</summary>
    private void ForgetRoomObjects()
    {
        foreach (var entry in _objects.Values)
        {
            if (!entry.Record.IsMine && entry.IsLive) _runtime.Destroy(entry.Object!);
        }
        _objects.Clear();
    }

    /// <summary>Scene and template names that arrive from the room are looked up in our content only when they are plain
    /// names: letters, digits, spaces, '_', '-' and inner dots, never a path.</summary>
    internal static bool IsContentName(string name) =>
        name.Length is > 0 and <= MaxNameLength
        && name[0] != '.'
        && !name.Contains("..", StringComparison.Ordinal)
        && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or ' ' or '.');

    private sealed class NetworkedObject(Rooms.NetworkView record, string scene, object[] data)
    {
        public Rooms.NetworkView Record { get; } = record;

        /// <summary>The scene the owner created it in; empty for an object of any scene.</summary>
        public string Scene { get; } = scene;

        public object[] Data { get; } = data;
        public SceneObject? Object;
        public NetworkView? View;
        public Rigidbody? Body;
        public Animator? Animator;
        public Vector3 Applied;
        public bool Rising;
        public bool Broken;

        public bool IsLive => Object is { IsDestroyed: false };

        public void Forget()
        {
            Object = null;
            View = null;
            Body = null;
            Animator = null;
        }
    }
}

/// <summary>
/// What a networked object carries to the other clients besides its template and pose: the scene its owner
/// created it in, then the game's creation data, as <c>object?[] { scene, data }</c>.
/// </summary>
internal static class CreationPayload
{
    public static object?[] Wrap(string scene, object[]? data) => [scene, data is null ? null : (object?[])data];

    /// <summary>The scene and the game's data; a payload in another shape belongs to any scene and is the data itself.</summary>
    public static (string Scene, object[] Data) Unwrap(object? payload) => payload switch
    {
        object?[] { Length: 2 } parts when parts[0] is string scene => (scene, parts[1] is object?[] data ? (object[])data : []),
        object?[] other => ("", (object[])other),
        null => ("", []),
        _ => ("", [payload]),
    };
}
