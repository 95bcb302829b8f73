/*
 * Checks that a scene which fails to load ends on the error screen with a precise message. The
 * theory breaks the first course in several ways and plays through from the menu, then back to it.
 * The other test starts a background load while the fake service says the player is in a room.
 * Both turn off the host's failure on engine errors, because the load error is expected.
 */
using QuotaRun.Engine;

namespace QuotaRun.Game.Tests;

public sealed class LoadErrorScreenTests
{
    private static string Level1() => File.ReadAllText(Path.Combine(ContentLibrary.Locate().Root!, "scenes", "Level1.json"));

    /// <summary>The first course as the offline map selector loads it, spoilt one way or another.</summary>
    public static TheoryData<string, string> SpoiltCourses()
    {
        string level = Level1();
        // Replace returns the text unchanged when nothing matches, so the check comes first:
        // without it, an edit to the level file would leave a case running on an unspoilt course.
        string Spoil(string from, string to)
        {
            Assert.Contains(from, level);
            return level.Replace(from, to, StringComparison.Ordinal);
        }
        // Each row pairs a broken course with its message: an unknown enum name, text where a
        // number belongs, a template that does not exist, and a file cut in half, whose outer
        // brace is never closed.
        return new()
        {
            { Spoil("\"gameType\": \"Race\", \"maxPlayers\": 24", "\"gameType\": \"Sprint\", \"maxPlayers\": 24"),
                "content/scenes/Level1.json, object 'JudgeOffline', field 'EndGameOffline.gameType': 'Sprint' is not one of Race, LastStanding" },
            { Spoil("\"gameType\": \"Race\", \"maxPlayers\": 24", "\"gameType\": \"Race\", \"maxPlayers\": \"many\""),
                "content/scenes/Level1.json, object 'JudgeOffline', field 'EndGameOffline.maxPlayers': expected a 32-bit whole number, found \"many\"" },
            { Spoil("\"template\": \"LevelHud\"", "\"template\": \"LevelHub\""),
                "content/scenes/Level1.json, object 'Hud', field 'template': template 'LevelHub': content/templates/LevelHub.json: no such file" },
            { level[..(level.Length / 2)], "content/scenes/Level1.json: not valid JSON" },
        };
    }

    [Theory]
    [MemberData(nameof(SpoiltCourses))]
    public void A_course_that_cannot_be_loaded_shows_what_is_wrong_and_leads_back_to_the_menu(string course, string expected)
    {
        // Starts from the located content and not FrontendHost.Content, whose empty scenes would
        // stop the run between the menu and the course.
        var content = ContentLibrary.Locate().AddScene("Level1", course);
        var settings = new MemorySettingsStore();
        using var host = FrontendHost.Create(settings, content: content);
        host.FailOnEngineErrors = false;
        host.Load("Main");
        host.RunSeconds(0.5f);
        Assert.True(host.Click("PlayBtnOffline1"));

        // Twenty seconds is an upper limit, as the run ends once the error screen is active. If it
        // never is, the assertion shows the scene that was reached instead.
        Assert.True(host.RunUntil(() => host.Runtime.ActiveScene.Name == LoadErrorUiController.SceneName, 20f), host.Runtime.ActiveScene.Name);
        Assert.Contains("Level1", host.Label("TitleText"));
        Assert.Contains(expected, host.Label("MessageText"));
        // The same text has to reach the log as well as the screen.
        Assert.Contains(host.Runtime.Log.Errors, e => e.Contains(expected));

        Assert.True(host.Click("MainBtn"));
        host.Step();
        Assert.Equal("Main", host.Runtime.ActiveScene.Name);
        // The menu works as before: a course can be started again.
        host.RunSeconds(0.5f);
        Assert.True(host.Click("PlayBtnOffline2"));
        host.Step();
        Assert.Equal("MatchMakingOffline", host.Runtime.ActiveScene.Name);
    }

    [Fact]
    public void A_player_in_a_room_leaves_it_when_the_round_cannot_be_loaded()
    {
        var service = new FakeMultiplayer { IsConnected = true, InRoom = true };
        // Replaces the empty Level2 with one whose only object names a missing template, so
        // loading it must fail.
        var content = FrontendHost.Content().AddScene("Level2", """{ "objects": [ { "name": "Spawner", "template": "Nowhere" } ] }""");
        using var host = FrontendHost.Create(content: content, multiplayer: service);
        host.FailOnEngineErrors = false;
        host.Load("MatchMaking");
        var load = host.Runtime.LoadSceneInBackground("Level2");
        // Permits the switch to the loaded scene; the steps that follow give the failure time to
        // bring up the error screen.
        load.AllowActivation = true;
        host.Step(2);

        Assert.Equal(LoadErrorUiController.SceneName, host.Runtime.ActiveScene.Name);
        Assert.Contains("template 'Nowhere'", host.Label("MessageText"));
        // Expects exactly one departure, with becomeInactive false.
        Assert.Equal([false], service.Leaves);
    }
}
