namespace QuotaRun.Game;

/// <summary>
/// Plays the player's runner in a level through the controls a player has (the stick and the jump
/// button). Call <see cref="Update"/> once a frame before the frame's physics.
/// </summary>
public interface IRunnerPilot
{
    /// <summary>Jump presses in the current level.</summary>
    int Jumps { get; }

    void Update();

    /// <summary>Forgets the level: a new one begins.</summary>
    void Reset();
}
