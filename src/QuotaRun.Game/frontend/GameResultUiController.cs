using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// The results screen: tells the outcome stored under "status", pays its reward into the coin wallet
/// once per outcome, and leads back to the main menu.
/// </summary>
public sealed class GameResultUiController : Component
{
    public Text? titleText;
    public Text? coinsText;
    public Button? okBtn;

    protected override void Start()
    {
        // Attached first, so the way back works whatever the wallet holds.
        okBtn?.onClick.AddListener(onOkBtnClick);
        setupCoins();
    }

    public void setupCoins()
    {
        var settings = Runtime.Settings;
        int balance = StoredValues.ReadCoinBalance(Runtime);
        int status = StoredValues.ReadStatus(settings);

        (string title, int reward) = status switch
        {
            StoredValues.StatusWon => ("You Win", 50),
            StoredValues.StatusLost => ("You Lose", 10),
            _ => ("Match Canceled", 0),
        };
        // An outcome already paid (the screen loaded again with no new "status") pays nothing more.
        if (reward > 0 && StoredValues.IsStatusPaid(settings)) reward = 0;

        if (titleText != null) titleText.text = title;
        if (coinsText != null) coinsText.text = "+ " + reward;
        if (reward == 0) return;

        StoredValues.PayOutcome(Runtime, balance, reward);
    }

    public void onOkBtnClick() => Runtime.LoadScene(SceneNames.Main);
}
