using System.Collections;
using System.Globalization;
using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// The online waiting room: shows how many players the room holds against its size and the countdown to the start
/// with AI runners in the empty seats, leaves for the main menu on cancel (alone: the others keep waiting), and moves
/// on to the map selector once the room is full or the countdown is over. The client whose arrival fills the room
/// closes it and hides it from the lobby; the room host runs the countdown in the room's "fillCountdown" (so a new
/// host goes on from it) and closes the room when it ends.
/// </summary>
public sealed class MatchMakibngUiController : RoomListener, IMultiplayerListener
{
    public Text? currentPlayersCountText;
    public Button? cancelBtn;
    /// <summary>Shows the countdown to the start with AI runners, when set.</summary>
    public Text? fillText;

    private bool _leaving;

    protected override void Start()
    {
        setCountText();
        cancelBtn?.onClick.AddListener(onCancelBtnClick);
        if (Runtime.Multiplayer()?.CurrentRoom is { } room && room.PlayerCount == room.MaxPlayers)
        {
            moveOn();
            room.IsOpen = false;
            room.IsVisible = false;
            return;
        }
        StartRoutine(fill());
    }

    /// <summary>Back to the main menu, out of the room first, so that the room host's menu is not published to the others.</summary>
    public void onCancelBtnClick()
    {
        if (Runtime.Multiplayer() is { InRoom: true } service) service.LeaveRoom(true);
        Runtime.LoadScene(SceneNames.Main);
    }

    /// <summary>On the room host, once a second: counts the room's wait down, and at its end closes the room for the match.</summary>
    public IEnumerator fill()
    {
        while (true)
        {
            yield return new Wait(1f);
            if (_leaving || Runtime.Multiplayer() is not { IsHost: true, CurrentRoom: { IsOpen: true } room }) continue;
            int left = Math.Max(0, (MatchProtocol.RoomInt(room, MatchProtocol.FillCountdown) ?? Runtime.Config().RoomFillSeconds) - 1);
            if (left == 0)
            {
                room.IsOpen = false;
                room.IsVisible = false;
            }
            room.SetProperties(new Dictionary<string, object> { [MatchProtocol.FillCountdown] = left });
        }
    }

    void IMultiplayerListener.PlayerEntered(IRoomPlayer player)
    {
        Log("Player Joined");
        setCountText();
        if (Runtime.Multiplayer()?.CurrentRoom is { } room && room.PlayerCount == room.MaxPlayers) moveOn();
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

    void IMultiplayerListener.RoomPropertiesChanged(IReadOnlyDictionary<string, object> changed)
    {
        if (!changed.TryGetValue(MatchProtocol.FillCountdown, out var value) || value is not int left) return;
        setCountText();
        if (left <= 0) moveOn();
    }

    private void moveOn()
    {
        if (_leaving) return;
        _leaving = true;
        Runtime.LoadScene(SceneNames.MapSelector);
    }

    private void setCountText()
    {
        if (Runtime.Multiplayer()?.CurrentRoom is not { } room) return;
        if (currentPlayersCountText != null) currentPlayersCountText.text = Number(room.PlayerCount) + "/" + Number(room.MaxPlayers);
        if (fillText == null) return;
        int? left = MatchProtocol.RoomInt(room, MatchProtocol.FillCountdown);
        fillText.text = left is > 0 && room.PlayerCount < room.MaxPlayers
            ? "AI runners take the empty seats in " + Number(left.Value) + " s"
            : "";
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static string Flag(bool b) => b ? "True" : "False";
}
