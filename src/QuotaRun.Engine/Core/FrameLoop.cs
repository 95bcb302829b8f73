namespace QuotaRun.Engine;

/// <summary>
/// One frame, in order: the pending scene switch; the frame pumps (room-service dispatch); as many
/// fixed physics steps as game time requires (components' physics steps, navigation agents' steering,
/// the world step, then contact and trigger reports); first runs; per-frame steps; timed routines and
/// delayed calls that have come due; late steps; sound; deferred destruction.
/// </summary>
internal sealed class FrameLoop
{
    private readonly Runtime _runtime;
    private readonly ComponentLifecycle _lifecycle;
    private readonly List<Action> _pumps = new();
    private Action[] _pumpBatch = Array.Empty<Action>();
    private double _physicsAccumulator;

    public FrameLoop(Runtime runtime, ComponentLifecycle lifecycle)
    {
        _runtime = runtime;
        _lifecycle = lifecycle;
    }

    public void AddPump(Action pump) => _pumps.Add(pump);

    public void RemovePump(Action pump) => _pumps.Remove(pump);

    public void Run(float deltaTime)
    {
        var rt = _runtime;
        float dt = Math.Clamp(deltaTime, 0f, 0.25f);
        rt.Time.BeginFrame(dt);
        rt.Input.BeginFrame();

        rt.Scenes.ApplyPending();

        RunPumps();

        _physicsAccumulator += dt;
        while (_physicsAccumulator >= GameTime.FixedStep - 1e-7)
        {
            _physicsAccumulator -= GameTime.FixedStep;
            PhysicsTick();
        }

        _lifecycle.RunStarts();
        RunStep(_lifecycle.Updaters, static c => c.CallUpdate(), "Update");
        rt.Scheduler.Tick();
        RunStep(_lifecycle.LateUpdaters, static c => c.CallLateUpdate(), "LateUpdate");
        rt.Audio.Advance(dt);
        _lifecycle.ProcessDestroyQueue();
    }

    private void RunPumps()
    {
        int count = _pumps.Count;
        if (count == 0) return;
        // A pump may add or remove pumps; this frame runs the ones there were when it began.
        if (_pumpBatch.Length < count) _pumpBatch = new Action[count];
        _pumps.CopyTo(_pumpBatch);
        for (int i = 0; i < count; i++)
        {
            var pump = _pumpBatch[i];
            _pumpBatch[i] = null!;
            _runtime.Guard(null, "frame pump", pump);
        }
    }

    private void PhysicsTick()
    {
        var rt = _runtime;
        rt.Time.EnterPhysics();
        try
        {
            RunStep(_lifecycle.PhysicsSteppers, static c => c.CallPhysicsStep(), "PhysicsStep");
            rt.Navigation.Step(GameTime.FixedStep);
            rt.Physics.Step(GameTime.FixedStep);
        }
        finally
        {
            rt.Time.LeavePhysics();
        }
    }

    private void RunStep(List<Component> list, Action<Component> step, string what)
    {
        // Components added during the step wait for the next frame.
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.IsStarted || !c.IsActiveAndEnabled) continue;
            try { step(c); }
            catch (Exception e) { _runtime.ReportException(c, what, e); }
        }
    }
}
