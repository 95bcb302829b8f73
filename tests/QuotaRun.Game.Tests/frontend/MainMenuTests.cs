/*
 * Runs the "Main" scene headlessly over an in-memory settings store and checks the labels,
 * buttons, sprites and stored values that result. All tests but the last start through Menu, which
 * seeds the store, creates the host, loads the scene and runs one frame, so assertions see the
 * menu after its start-up work. From there a test presses buttons with host.Click and reads both
 * the screen and the store. A fixed clock and a fake multiplayer service stand in for the date and
 * the network, so each case is repeatable.
 */
using QuotaRun.Engine;

namespace QuotaRun.Game.Tests;

public sealed class MainMenuTests
{
    private const string OfflineLabel = "Canvas/PlayBtnOffline/Label";

    /// <summary>
    /// The seed runs before the host exists, because the menu reads and overwrites stored values
    /// while it starts; values set afterwards would miss that. The caller owns the returned host
    /// and must dispose it.
    /// </summary>
    private static (HeadlessHost host, MemorySettingsStore settings) Menu(Action<MemorySettingsStore>? seed = null, DateTime? now = null, IMultiplayer? multiplayer = null)
    {
        var settings = new MemorySettingsStore();
        seed?.Invoke(settings);
        var host = FrontendHost.Create(settings, now, multiplayer);
        host.Load("Main");
        host.Step();
        return (host, settings);
    }

    private static string SoundSprite(HeadlessHost host) => host.Get<Image>("SoundBtn").sprite!.Name;

    [Fact]
    public void The_first_start_turns_sound_on_starts_at_the_first_level_and_shows_no_coins()
    {
        var (host, settings) = Menu();
        using var _ = host;

        // The default of -1 tells a missing key from a stored 0, so this passes only if the menu
        // really wrote 1.
        Assert.Equal(1, settings.GetInt(StoredValues.Music, -1));
        Assert.Equal("soundOn", SoundSprite(host));
        // The marker for the first level is 2, not 1; the offline buttons below count on from
        // there.
        Assert.Equal(2, settings.GetInt(StoredValues.NextLevel, 0));
        Assert.Equal("0", host.Label("CoinsText"));
        // Showing "0" must not create a wallet or an outcome: both keys stay absent after the menu
        // has read them.
        Assert.False(settings.HasKey(StoredValues.Coins));
        Assert.False(settings.HasKey(StoredValues.Status));
        Assert.False(host.Get<Button>("PlayBtn").interactable);
        Assert.Equal("AI", host.Label("Caption"));
        Assert.Same(host.Find<RoomManager>(), host.Find<MainUiController>()!.roomManager);
    }

    [Fact]
    public void The_menu_shows_the_stored_balance_and_resets_the_level_marker()
    {
        var (host, settings) = Menu(s =>
        {
            s.SetString(StoredValues.Coins, FrontendHost.Wallet(130));
            s.SetInt(StoredValues.NextLevel, 4);
        });
        using var _ = host;
        Assert.Equal("130", host.Label("CoinsText"));
        // The seeded 4 is overwritten by loading the menu alone, with no button pressed.
        Assert.Equal(2, settings.GetInt(StoredValues.NextLevel, 0));
    }

    [Fact]
    public void An_unreadable_wallet_shows_0_and_is_kept()
    {
        var (host, settings) = Menu(s => s.SetString(StoredValues.Coins, "scrambled"));
        using var _ = host;
        Assert.Equal("0", host.Label("CoinsText"));
        // The bad text stays under its own key as well as being copied to the second one, so
        // showing the menu loses nothing.
        Assert.Equal("scrambled", settings.GetString(StoredValues.Coins, "#"));
        Assert.Equal("scrambled", settings.GetString(StoredValues.CoinsUnreadable, ""));
        Assert.Contains(host.LogLines, l => l.Contains("could not be read") && l.EndsWith("scrambled"));
        Assert.True(host.Click("PlayBtnOffline"));
    }

    /// <summary>
    /// The last row is a value that is neither 0 nor 1: 5 shows the "on" icon, and a press stores 1
    /// rather than 0, so the icon stays "on" and only the next press would turn the sound off.
    /// </summary>
    [Theory]
    [InlineData(0, "soundOff", 1, "soundOn")]
    [InlineData(1, "soundOn", 0, "soundOff")]
    [InlineData(5, "soundOn", 1, "soundOn")]
    public void The_sound_button_flips_the_setting_and_its_icon(int stored, string iconAtStart, int afterPress, string iconAfterPress)
    {
        var (host, settings) = Menu(s => s.SetInt(StoredValues.Music, stored));
        using var _ = host;
        // Loading keeps an existing value as it is, even 5; only a missing one gets the default of
        // 1.
        Assert.Equal(stored, settings.GetInt(StoredValues.Music, -1));
        Assert.Equal(iconAtStart, SoundSprite(host));

        Assert.True(host.Click("SoundBtn"));
        Assert.Equal(afterPress, settings.GetInt(StoredValues.Music, -1));
        Assert.Equal(iconAfterPress, SoundSprite(host));
    }

    [Fact]
    public void Each_arrow_moves_the_slide_once_and_does_nothing_on_its_own_slide()
    {
        // Five days before the 15th of September, hence "In 5 Days" below.
        var clock = new DateTime(2026, 9, 10);
        var (host, _) = Menu(now: clock);
        using var __ = host;
        var menu = host.Find<MainUiController>()!;
        var play = host.Get<Button>("PlayBtnOffline");
        void Expect(int slide, string caption, bool interactable, string label)
        {
            Assert.Equal(slide, menu.currectSlide);
            Assert.Equal(caption, host.Label("Caption"));
            Assert.Equal(interactable, play.interactable);
            Assert.Equal(label, host.Label(OfflineLabel));
        }

        // The menu opens on slide 0, so this first press already lands on its own slide and must
        // leave the button usable.
        host.Click("AiArrow");
        Expect(0, "AI", true, "Play");

        host.Click("OnlineArrow");
        Expect(1, "Online", false, "In 5 Days");

        // A second press on the "Online" slide changes nothing, not even the day count.
        ((FixedLocalClock)host.Runtime.LocalClock).Now = new DateTime(2026, 9, 12);
        // With the clock now at the 12th, a recount would read "In 3 Days"; the old label shows
        // that the press was ignored.
        host.Click("OnlineArrow");
        Expect(1, "Online", false, "In 5 Days");

        host.Click("AiArrow");
        Expect(0, "AI", true, "Play");

        host.Click("AiArrow");
        Expect(0, "AI", true, "Play");
    }

    /// <summary>
    /// In September the label gives the distance between the day and 15 in either direction: the
    /// 10th and the 20th both give 5, the 1st gives 14, the 30th gives 15. A distance of 0, or
    /// another month, gives "Play".
    /// </summary>
    [Theory]
    [InlineData(2026, 9, 10, "In 5 Days")]
    [InlineData(2026, 9, 20, "In 5 Days")]
    [InlineData(2026, 9, 1, "In 14 Days")]
    [InlineData(2026, 9, 30, "In 15 Days")]
    [InlineData(2026, 9, 15, "Play")]
    [InlineData(2026, 10, 10, "Play")]
    [InlineData(2027, 8, 20, "Play")]
    public void The_online_slide_counts_the_days_from_the_15th_of_September(int year, int month, int day, string label)
    {
        // One minute before midnight shows that only the calendar day counts: from the 10th at
        // 23:59 to the start of the 15th there are just four full days, yet the label says 5.
        var (host, _) = Menu(now: new DateTime(year, month, day, 23, 59, 0));
        using var __ = host;
        host.Click("OnlineArrow");
        Assert.Equal(label, host.Label(OfflineLabel));
        // The button stays off on this slide even when its label reads "Play", and a click on it
        // reports false.
        Assert.False(host.Get<Button>("PlayBtnOffline").interactable);
        Assert.False(host.Click("PlayBtnOffline"));
    }

    [Theory]
    [InlineData("PlayBtnOffline", 2)]
    [InlineData("PlayBtnOffline1", 2)]
    [InlineData("PlayBtnOffline2", 3)]
    [InlineData("PlayBtnOffline3", 4)]
    public void The_offline_buttons_set_the_starting_level_and_open_the_offline_waiting_room(string button, int nextLevel)
    {
        var (host, settings) = Menu();
        using var _ = host;
        Assert.True(host.Click(button));
        // The scene change asked for by the click gets a frame to take effect before the active
        // scene is checked.
        host.Step();
        Assert.Equal("MatchMakingOffline", host.Runtime.ActiveScene.Name);
        Assert.Equal(nextLevel, settings.GetInt(StoredValues.NextLevel, 0));
    }

    [Fact]
    public void Online_play_without_a_ready_service_only_resets_the_outcome()
    {
        // Two ways of not being ready: no service at all, and one that is connected but does not
        // report IsConnectedAndReady.
        foreach (var service in new[] { null, new FakeMultiplayer { IsConnected = true } })
        {
            // A paid win is seeded so that the reset shows in both values: the status goes from 2
            // to 0 and the paid mark is cleared.
            var (host, settings) = Menu(s => { s.SetInt(StoredValues.Status, 2); s.SetInt(StoredValues.StatusPaid, 1); }, multiplayer: service);
            using var _ = host;
            var playBtn = host.Get<Button>("PlayBtn");
            playBtn.interactable = true; // as if the lobby had been joined

            Assert.True(host.Click("PlayBtn"));
            host.Step();

            Assert.Equal(0, settings.GetInt(StoredValues.Status, -1));
            Assert.False(StoredValues.IsStatusPaid(settings));
            // No search was started, so the button must stay on for another try.
            Assert.True(playBtn.interactable);
            Assert.Empty(service?.Searches ?? new List<RoomSearch>());
            Assert.Equal("Main", host.Runtime.ActiveScene.Name);
        }
    }

    [Fact]
    public void Online_play_with_a_ready_service_turns_the_button_off_and_searches_a_room()
    {
        var service = new FakeMultiplayer { IsConnected = true, IsConnectedAndReady = true };
        var (host, settings) = Menu(s => s.SetInt(StoredValues.Status, 1), multiplayer: service);
        using var _ = host;
        var playBtn = host.Get<Button>("PlayBtn");
        // Here the menu itself leaves the button on, because the service is ready at load; the
        // test does not force it.
        Assert.True(playBtn.interactable);
        Assert.Empty(service.Leaves);

        Assert.True(host.Click("PlayBtn"));

        // No frame is run after the click, so the reset, the disabled button and the search must
        // all happen within the click itself.
        Assert.Equal(0, settings.GetInt(StoredValues.Status, -1));
        Assert.False(playBtn.interactable);
        var search = Assert.Single(service.Searches);
        Assert.Equal("C0 = 0 AND C1 = 0", search.SqlFilter);
        Assert.Equal(8, search.ExpectedMaxPlayers); // the room size the main scene sets
        Assert.Equal(0, search.MatchingMode);
        Assert.Equal(new LobbyDescriptor("MainLobby", 2), search.Lobby);
        Assert.Null(search.ExpectedProperties);
        Assert.Null(search.ExpectedUsers);
    }

    [Fact]
    public void Returning_to_the_menu_from_a_room_leaves_it()
    {
        var service = new FakeMultiplayer { IsConnected = true, InRoom = true };
        var (host, _) = Menu(multiplayer: service);
        using var __ = host;
        // Comparing with a one-element array checks two things: the room is left exactly once, and
        // the recorded argument is true.
        Assert.Equal(new[] { true }, service.Leaves);
        Assert.False(host.Get<Button>("PlayBtn").interactable);
    }

    [Fact]
    public void A_menu_without_a_room_manager_or_a_slider_carries_on()
    {
        // This scene wires only playBtn and coinsText; the room manager, the arrows, the slider
        // and the sound button are absent, so the menu has to cope with unset references.
        var content = FrontendHost.Content().AddScene("BareMenu", """
            { "objects": [ { "name": "Canvas", "components": [ { "type": "Canvas" },
                { "type": "MainUiController", "playBtn": "Canvas/PlayBtn", "coinsText": "Canvas/Coins" } ],
              "children": [
                { "name": "PlayBtn", "components": [ { "type": "UiRect" }, { "type": "Image" }, { "type": "Button" } ] },
                { "name": "Coins", "components": [ { "type": "UiRect" }, { "type": "Text" } ] } ] } ] }
            """);
        var settings = new MemorySettingsStore();
        // The service is ready on purpose, so the missing room manager is what holds the search
        // back.
        using var host = FrontendHost.Create(settings, multiplayer: new FakeMultiplayer { IsConnectedAndReady = true }, content: content);
        host.Load("BareMenu");
        host.Step();
        var menu = host.Find<MainUiController>()!;
        Assert.Null(menu.roomManager);
        Assert.Equal("0", host.Label("Coins"));

        Assert.True(host.Click("PlayBtn"));
        // The handlers are called directly because the scene has no arrow or sound buttons to
        // click; the test passes if none of them throws.
        menu.onOnlineArrowClick();
        menu.onAiArrowClick();
        menu.onSoundBtnClick();
        host.Step();
        Assert.Equal("BareMenu", host.Runtime.ActiveScene.Name);
        // Without a room manager the play press stops before resetting the outcome, unlike the
        // case of a service that is not ready.
        Assert.False(settings.HasKey(StoredValues.Status));
    }
}
