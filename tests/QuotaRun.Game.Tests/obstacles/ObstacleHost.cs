using System.Numerics;
using QuotaRun.Engine;

namespace QuotaRun.Game.Tests;

/// <summary>Hosts over the real content (its templates included) plus inline scenes, and small scene helpers.</summary>
internal static class ObstacleHost
{
    public const string EmptyScene = "Empty";

    public static HeadlessHost Create(float frameTime = 1f / 60f, params (string Name, string Json)[] scenes)
    {
        var content = ContentLibrary.Locate().AddScene(EmptyScene, """{ "objects": [] }""");
        foreach (var (name, json) in scenes) content.AddScene(name, json);
        return new HeadlessHost(new HeadlessOptions
        {
            Content = content,
            Types = GameAssembly.ComponentTypes,
            FrameTime = frameTime,
        });
    }

    /// <summary>A host with the empty scene loaded, for objects built in code.</summary>
    public static HeadlessHost Empty(float frameTime = 1f / 60f)
    {
        var host = Create(frameTime);
        host.Load(EmptyScene);
        return host;
    }

    /// <summary>A host with one inline scene loaded.</summary>
    public static HeadlessHost WithScene(string json, float frameTime = 1f / 60f)
    {
        var host = Create(frameTime, ("Test", json));
        host.Load("Test");
        return host;
    }

    public static SceneObject Spawn(this HeadlessHost host, string name, Vector3 position, Quaternion? rotation = null, SceneObject? parent = null)
    {
        var o = host.Runtime.CreateObject(name, parent?.Transform);
        o.Transform.Position = position;
        if (rotation is { } r) o.Transform.Rotation = r;
        return o;
    }

    public static SceneObject Object(this HeadlessHost host, string nameOrPath) =>
        host.Runtime.Find(nameOrPath) ?? throw new InvalidOperationException($"no active object '{nameOrPath}'");

    /// <summary>Live objects of the loaded scenes with this name.</summary>
    public static List<SceneObject> Named(this HeadlessHost host, string name) =>
        host.Runtime.AllObjects().Where(o => o.Name == name).ToList();

    public static Quaternion AxisAngle(Vector3 axis, float degrees) =>
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathX.Deg2Rad);
}

