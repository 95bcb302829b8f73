using System.Globalization;
using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// The online waiting room: shows how many players the room holds against its size, goes back to the
/// main menu on cancel, and moves on to the map selector once the room is full. The client whose
/// arrival fills the room also closes it and hides it from the lobby.
/// </summary>
public sealed class MatchMakibngUiController : RoomListener, IMultiplayerListener
{
    public Text? currentPlayersCountText;
    public Button? cancelBtn;


    protected override void Start()
    {
        setCountText();
        cancelBtn?.onClick.AddListener(onCancelBtnClick);
        if (Runtime.Multiplayer()?.CurrentRoom is { } room && room.PlayerCount == room.MaxPlayers)
        {
            Runtime.LoadScene("MapSelector");
            room.IsOpen = false;
            room.IsVisible = false;
        }
    }

    public void onCancelBtnClick() => Runtime.LoadScene("Main");

    void IMultiplayerListener.PlayerEntered(IRoomPlayer player)
    {
        Log("Player Joined");
        setCountText();
        if (Runtime.Multiplayer()?.CurrentRoom is { } room && room.PlayerCount == room.MaxPlayers) Runtime.LoadScene("MapSelector");
    }

    void IMultiplayerListener.PlayerLeft(IRoomPlayer player)
    {
        var room = Runtime.Multiplayer()?.CurrentRoom;
        if (room != null)
        {
            Log("Player Left: " + Number(player.ActorNumber) + "room: " + Flag(room.IsOpen) + "|" + Flag(room.IsVisible)
                + "|" + Number(room.PlayerCount) + "|" + Number(room.PlayerTtl));
        }
        setCountText();
    }

    private void setCountText()
    {
        if (currentPlayersCountText == null || Runtime.Multiplayer()?.CurrentRoom is not { } room) return;
        currentPlayersCountText.text = Number(room.PlayerCount) + "/" + Number(room.MaxPlayers);
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static string Flag(bool b) => b ? "True" : "False";
}
