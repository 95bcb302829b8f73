/*
 * Runs one small level, written as JSON, in a headless host and checks the heads-up display and
 * what its countdown controls. Each test builds its own host, advances it by frames or seconds,
 * and then reads component fields, label texts or active flags, so no state passes between tests.
 * Simulated time drives the countdown and the release of the runners, while the label setters are
 * called directly and read back without a step.
 */
using QuotaRun.Engine;

namespace QuotaRun.Game.Tests;

public class HudTests
{
    /// <summary>
    /// The controller's fields hold paths such as "Hud/Quota", which name the child objects below
    /// it. The starting texts "out" and "in" act as markers: a label that still shows its marker
    /// was not written. One test deletes two of these pairs by exact text, so their spacing and
    /// trailing commas must stay as they are.
    /// </summary>
    private const string Level = """
        { "objects": [
            { "name": "Hud", "components": [ { "type": "GameUiController", "qualifiedText": "Hud/Quota", "eliminatedCountText": "Hud/Out",
                "qualifiedCountText": "Hud/In", "timeText": "Hud/Time", "startTimeText": "Hud/Start", "exitBtn": "Hud/Exit" } ],
              "children": [
                { "name": "Quota", "components": [ { "type": "Text", "text": "quota" } ] },
                { "name": "Out", "components": [ { "type": "Text", "text": "out" } ] },
                { "name": "In", "components": [ { "type": "Text", "text": "in" } ] },
                { "name": "Time", "components": [ { "type": "Text", "text": "time" } ] },
                { "name": "Start", "components": [ { "type": "Text", "text": "Ready?" } ] },
                { "name": "Exit", "components": [ { "type": "Button" } ] } ] },
            { "name": "Player", "components": [ { "type": "PlayerInputController" } ] },
            { "name": "Ai1", "components": [ { "type": "AiMovement", "target": "Goal" } ] },
            { "name": "Ai2", "components": [ { "type": "AiMovement", "target": "Goal" } ] },
            { "name": "Goal", "position": [0, 0, 50] },
            { "name": "Spinner", "components": [ { "type": "Rotation", "speed": 90 } ] },
            { "name": "Switch", "components": [ { "type": "GameTimeController", "gameObjects": ["Spinner"] } ] },
            { "name": "Panel", "components": [ { "type": "ResultPanel" } ], "children": [
                { "name": "Background", "components": [ { "type": "Image" } ], "children": [
                  { "name": "Verdict", "components": [ { "type": "Text", "text": "" } ] } ] } ] } ] }
        """;

    private static HeadlessHost Host(string json = Level)
    {
        // The empty "Main" scene gives the exit button somewhere to go. Frames last 1/60 s, and
        // the time tolerances below depend on that.
        var host = ObstacleHost.Create(1f / 60f, ("Level", json), ("Main", """{ "objects": [] }"""));
        host.Load("Level");
        return host;
    }

    [Fact]
    public void The_countdown_runs_3_2_1_lets_go_then_hides_and_stops_at_minus_two()
    {
        using var host = Host();
        var hud = host.Get<GameUiController>("Hud");
        var seen = new List<(float T, string Label, int Value)>();
        var label = host.Get<Text>("Start");
        string last = label.text;
        seen.Add((0, last, hud.startTime));
        // The last tick comes at about 6 s, so 6.5 s covers it and leaves time for a wrongly
        // continuing timer to show.
        while (host.Time < 6.5f)
        {
            host.Step();
            // Only changes are recorded, stamped with the time after the frame that made them, so
            // a repeated text adds no entry.
            if (label.text != last) { last = label.text; seen.Add((host.Time, last, hud.startTime)); }
        }
        Assert.Equal(new[] { "Ready?", "3", "2", "1", "Let's Go", "-1" }, seen.Select(s => s.Label));
        // Entry 0 is the text before any frame, so entry i is the change due at second i: "3" at 1
        // s and "Let's Go" at 4 s. The 0.02 s allowance is just over one frame of 0.0167 s.
        for (int i = 1; i <= 4; i++) Assert.InRange(seen[i].T, i, i + 0.02f);
        Assert.False(label.Object.ActiveSelf);
        // The counter reaches -2 but the label's last text is "-1": the final tick hides the label
        // without writing to it.
        Assert.Equal(-2, hud.startTime);
        Assert.False(hud.startTimeTimer!.IsRunning);
    }

    [Fact]
    public void Lets_go_releases_the_runner_the_ai_runners_and_the_held_parts()
    {
        using var host = Host();
        var player = host.Get<PlayerInputController>("Player");
        var ais = host.Runtime.FindAll<AiMovement>();
        var spinner = host.Get<Rotation>("Spinner");
        // "Let's Go" comes at 4 s, so 3.9 s is just before the release and the further 0.2 s ends
        // just after it.
        host.RunSeconds(3.9f);
        Assert.False(player.canMove);
        Assert.All(ais, a => Assert.False(a.canMove));
        // The level does not mark the spinner as disabled. It is held because the Switch object's
        // GameTimeController lists it.
        Assert.False(spinner.Enabled);
        host.RunSeconds(0.2f);
        Assert.True(player.canMove);
        Assert.All(ais, a => Assert.True(a.canMove));
        Assert.True(spinner.Enabled);
    }

    /// <summary>
    /// Negative times are shown as zero, so -3 gives "0", while 0 and 179 appear unchanged.
    /// </summary>
    [Theory]
    [InlineData(-3, "0")]
    [InlineData(0, "0")]
    [InlineData(179, "179")]
    public void The_time_label_never_shows_a_negative_number(int time, string shown)
    {
        using var host = Host();
        host.Get<GameUiController>("Hud").setTime(time);
        Assert.Equal(shown, host.Label("Time"));
    }

    [Fact]
    public void Quota_and_counts_show_what_they_are_given_and_unset_labels_are_skipped()
    {
        // Without these two keys the controller has no label for either count, though the Out and
        // In objects still exist and can be read.
        using var host = Host(Level.Replace("\"eliminatedCountText\": \"Hud/Out\",", "").Replace("\"qualifiedCountText\": \"Hud/In\",", ""));
        var hud = host.Get<GameUiController>("Hud");
        hud.setQualifiedText(0, 12);
        Assert.Equal("0/12", host.Label("Quota"));
        // The first number may exceed the second: 5 of 1 is shown as given, not capped.
        hud.setQualifiedText(5, 1);
        Assert.Equal("5/1", host.Label("Quota"));
        hud.setEliminatedCountText(3);
        hud.setQualifiedCountText(4);
        // Both setters returned without throwing, and the marker texts show that nothing was
        // written.
        Assert.Equal("out", host.Label("Out"));
        Assert.Equal("in", host.Label("In"));
    }

    [Fact]
    public void The_exit_button_loads_the_main_menu_at_once_whatever_the_round()
    {
        using var host = Host();
        // At 1.5 s the countdown is still running, so the button has to work before the round
        // starts. A single frame after the click completes the scene change.
        host.RunSeconds(1.5f);
        host.Click("Exit");
        host.Step();
        Assert.Equal("Main", host.Runtime.ActiveScene.Name);
    }

    [Fact]
    public void The_result_panel_starts_hidden_and_shows_and_hides_with_its_background()
    {
        using var host = Host();
        host.Step();
        // By now the panel has been switched off, so the lookup has to include inactive objects.
        var panel = host.Runtime.FindAllIncludingInactive<ResultPanel>().Single();
        Assert.False(panel.Object.ActiveSelf);
        // The level gives the panel no references, so non-null values here mean they were filled
        // in at run time.
        Assert.NotNull(panel.qualifiedText);
        Assert.NotNull(panel.panelImg);

        panel.togglePanel(true);
        panel.setQualifiedText("Qualified");
        Assert.True(panel.Object.ActiveInHierarchy && panel.panelImg!.Object.ActiveInHierarchy);
        Assert.Equal("Qualified", host.Label("Verdict"));
        panel.togglePanel(false);
        Assert.False(panel.Object.ActiveSelf);
        // A hidden parent would already hide the background. Checking its own flag shows that
        // togglePanel switches both objects.
        Assert.False(panel.panelImg.Object.ActiveSelf);
    }
}
