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
        if (Verdict(text) is { } effect) EffectFeed.Of(Runtime).Emit(effect);
    }

    /// <summary>How a verdict feels: confetti and a fanfare for the player who qualified, a sad slide for one who is out.</summary>
    public static Effect? Verdict(string text) => text switch
    {
        "Qualified" => new Effect(EffectKind.ScreenConfetti, null, Rgba.White, 1f, "finish"),
        "Eliminated" => Effect.SoundOnly("eliminated"),
        _ => null,
    };
}
