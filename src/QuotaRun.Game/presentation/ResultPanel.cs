using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>The panel that covers the screen with a verdict ("Qualified", "Eliminated", ...) once a judge shows it.</summary>
public sealed class ResultPanel : Component
{
    /// <summary>The verdict label: the first text label in the panel's tree.</summary>
    public Text? qualifiedText;
    /// <summary>The background: the first image in the panel's tree.</summary>
    public Image? panelImg;

    protected override void Start()
    {
        Object.SetActive(false);
        qualifiedText = Object.GetComponentInChildren<Text>(includeInactive: true);
        panelImg = Object.GetComponentInChildren<Image>(includeInactive: true);
    }

    /// <summary>Shows or hides the panel and its background together.</summary>
    public void togglePanel(bool status)
    {
        Object.SetActive(status);
        toggleBGPanel(status);
    }

    public void toggleBGPanel(bool status) => panelImg?.Object.SetActive(status);

    public void setQualifiedText(string text)
    {
        if (qualifiedText != null) qualifiedText.text = text;
    }
}
