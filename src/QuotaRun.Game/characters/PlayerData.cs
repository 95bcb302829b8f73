using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>A runner's standing in the current round.</summary>
public enum STATUS
{
    Failed = -1,
    Idle = 0,
    Win = 1,
}

/// <summary>
/// The marker of every runner. Only the round judges write <see cref="status"/>; each client keeps
/// its own copy for every runner (it is not sent over the network).
/// </summary>
public sealed class PlayerData : Component
{
    public STATUS status = STATUS.Idle;
    public string userId = "";

    public STATUS Status
    {
        get => status;
        set => status = value;
    }

    public string UserId
    {
        get => userId;
        set => userId = value;
    }
}
