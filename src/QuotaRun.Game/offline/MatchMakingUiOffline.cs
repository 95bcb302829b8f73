using System.Collections;
using System.Globalization;
using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// The offline waiting room: a current/maximum label that climbs by 1 to 9 every one or two seconds
/// until the pretended field is full, then the offline map selector. Cancel goes back to the menu.
/// </summary>
public sealed class MatchMakingUiOffline : Component
{
    private const int FullField = 24;

    public Text? currentPlayersCountText;
    public Button? cancelBtn;
    /// <summary>The number right of the slash; fixed, so level data cannot set it.</summary>
    public readonly int maxPLayers = 24;
    public int currentPlayers = 1;

    protected override void Start()
    {
        StartRoutine(populating());
        cancelBtn?.onClick.AddListener(onCancelBtnClick);
        setLabel(1);
    }

    public IEnumerator populating()
    {
        while (true)
        {
            yield return new Wait(Runtime.Random.Range(1, 3));
            currentPlayers += Runtime.Random.Range(1, 10);
            // The full field is never shown: the map selector replaces this scene on the next frame.
            if (currentPlayers > FullField) Runtime.LoadScene(SceneNames.MapSelectorOffline);
            else setLabel(currentPlayers);
        }
    }

    public void onCancelBtnClick() => Runtime.LoadScene(SceneNames.Main);

    private void setLabel(int players)
    {
        if (currentPlayersCountText != null)
            currentPlayersCountText.text = players.ToString(CultureInfo.InvariantCulture) + "/" + maxPLayers.ToString(CultureInfo.InvariantCulture);
    }
}
