using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// A runner of an online level: a player's (created with <see cref="MatchProtocol.RunnerCreationMark"/>), or an AI
/// runner in an empty seat (created with <see cref="MatchProtocol.AiRunnerCreationMark"/> and its seat number),
/// which only the room host that owns it drives: everywhere else its controls stay off and it follows the host's
/// motion. AI runners wear the paint of their seat on every client. The level's judge watches every one.
/// </summary>
public sealed class OnlineRunner : Component, INetworkCreationListener
{
    /// <summary>The paints of AI runners, by seat.</summary>
    public RunnerPaint[] aiPaints = [];

    public NetworkView? View { get; private set; }

    /// <summary>Whether this is an AI runner.</summary>
    public bool IsAi { get; private set; }

    /// <summary>An AI runner's seat number (1 upward); 0 for a player's runner.</summary>
    public int Seat { get; private set; }

    public void NetworkCreated(NetworkView view)
    {
        View = view;
        var data = view.CreationData;
        IsAi = data.Length >= 2 && data[0] is MatchProtocol.AiRunnerCreationMark && data[1] is int seat && seat >= 1;
        Seat = IsAi ? (int)data[1] : 0;
        if (!IsAi) return;
        if (!view.IsMine)
        {
            if (GetComponent<AiMovement>() is { } ai) ai.Enabled = false;
            if (GetComponent<NavMeshAgent>() is { } agent) agent.Enabled = false;
        }
        if (aiPaints.Length > 0 && GetComponent<MeshRenderer>() is { } mesh)
        {
            var paint = aiPaints[(Seat - 1) % aiPaints.Length];
            mesh.color = paint.color;
            mesh.color2 = paint.color2;
        }
    }

    protected override void Start()
    {
        if (View != null) FindFirst<EndGame>()?.Watch(this);
    }
}
