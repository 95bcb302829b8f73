using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>A runner's two colours: its body and its trim.</summary>
public sealed class RunnerPaint
{
    public Rgba color = Rgba.White;
    public Rgba color2 = Rgba.Black;
}

/// <summary>
/// Paints this client's copies of other players' runners, each player in the paint of its actor number,
/// so that the player's own runner keeps the template's colours and stands out, and the others can be told
/// apart (a player has the same paint on every other client's screen).
/// </summary>
public sealed class OtherPlayerPaint : Component, INetworkCreationListener
{
    public RunnerPaint[] paints = [];

    public void NetworkCreated(NetworkView view)
    {
        if (view.IsMine || paints.Length == 0 || GetComponent<MeshRenderer>() is not { } mesh) return;
        var paint = paints[(Math.Max(1, view.OwnerActor) - 1) % paints.Length];
        mesh.color = paint.color;
        mesh.color2 = paint.color2;
    }
}
