using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// A component that hears the room service's reports while it is enabled: it registers with the
/// runtime's service when enabled and stops hearing them when disabled or removed.
/// </summary>
public abstract class RoomListener : Component, IMultiplayerListener
{
    private IMultiplayer? _listeningTo;

    /// <summary>The runtime's room service, or null when the game runs without one.</summary>
    protected IMultiplayer? Service => Runtime.Multiplayer();

    /// <summary>False keeps a component from registering at all.</summary>
    protected virtual bool Listens => true;

    protected override void OnEnabled()
    {
        if (!Listens) return;
        _listeningTo = Service;
        _listeningTo?.AddListener(this);
    }

    protected override void OnDisabled() => StopListening();

    protected override void OnDestroyed() => StopListening();

    private void StopListening()
    {
        _listeningTo?.RemoveListener(this);
        _listeningTo = null;
    }
}
