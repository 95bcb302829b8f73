using QuotaRun.Desktop.Audio;
using QuotaRun.Desktop.Interface;
using QuotaRun.Engine;

namespace QuotaRun.Desktop.Rendering;

/// <summary>
/// Takes the effects the game emitted during a frame and shows them: particles in the course, confetti
/// over the screen, their sounds on the device (louder the nearer they are to the camera). A change
/// of scene clears what was flying and starts the fade in.
/// </summary>
public sealed class EffectsPresenter
{
    private readonly ParticleField _particles;
    private readonly ScreenEffects _screen;
    private readonly AudioMirror? _audio;
    private readonly List<Effect> _drained = new();
    private Scene? _scene;

    public EffectsPresenter(ParticleField particles, ScreenEffects screen, AudioMirror? audio)
    {
        _particles = particles;
        _screen = screen;
        _audio = audio;
    }

    public void Frame(Runtime runtime, float dt)
    {
        if (!ReferenceEquals(runtime.ActiveScene, _scene))
        {
            _scene = runtime.ActiveScene;
            _particles.Clear();
            _screen.SceneChanged();
        }
        _drained.Clear();
        EffectFeed.Of(runtime).Drain(_drained);
        var ear = runtime.MainCamera?.EyeTransform.Position;
        foreach (var e in _drained)
        {
            _particles.Spawn(e);
            if (e.Kind == EffectKind.ScreenConfetti) _screen.Rain(e.Strength);
            if (e.Sound != null) _audio?.PlayOnce(e.Sound, AudioMirror.Attenuation(e.Position, ear));
        }
        _particles.Step(dt);
        _screen.Step(dt);
    }
}
