using System.Numerics;
using QuotaRun.Engine;
using QuotaRun.Game;

namespace QuotaRun.Bench;

/// <summary>
/// One autopilot step (path upkeep, the stick, the jump checks with their ray casts) for the player's
/// runner on the obstacle course of <see cref="ObstacleCourseBench"/>, racing to a finish at its far end.
/// </summary>
public static class AutopilotBench
{
    public static void Run()
    {
        using var rt = ObstacleCourseBench.BuildCourse();
        var judge = rt.CreateObject("JudgeOffline");
        judge.Transform.Position = new Vector3(0, 1, 128);
        var volume = judge.AddComponent<BoxCollider>();
        volume.isTrigger = true;
        volume.size = new Vector3(40, 3, 2);
        judge.AddComponent<EndGameOffline>();
        var camera = rt.CreateObject("MainCamera");
        camera.Tag = "MainCamera";
        camera.AddComponent<Camera>();
        var canvas = rt.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        rt.CreateObject("Joystick", canvas.Transform).AddComponent<Joystick>();
        rt.CreateObject("jumpBtn", canvas.Transform).AddComponent<Button>();
        var player = rt.Instantiate("PlayerRunner", new Vector3(2, 0.1f, -2), Quaternion.Identity);
        rt.Frame(1f / 60f);
        player.GetComponent<PlayerInputController>()!.canMove = true;

        var pilot = new Autopilot(rt);
        rt.AddFramePump(pilot.Update);
        for (int i = 0; i < 60; i++) rt.Frame(1f / 60f);
        rt.RemoveFramePump(pilot.Update);

        // The course goes on between samples; only the autopilot's own step is timed.
        var times = new double[900];
        var sw = new System.Diagnostics.Stopwatch();
        for (int i = 0; i < times.Length; i++)
        {
            rt.Frame(1f / 60f);
            sw.Restart();
            pilot.Update();
            sw.Stop();
            times[i] = sw.Elapsed.TotalMicroseconds;
        }
        Array.Sort(times);
        if (player.IsDestroyed) throw new InvalidOperationException("the runner left the course before the samples were taken");
        Harness.Report($"autopilot step, obstacle course ({pilot.Jumps} jumps)", times);
    }
}
