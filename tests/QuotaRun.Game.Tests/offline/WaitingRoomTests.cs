/*
 * Steps the offline waiting room frame by frame and watches its player count and label. Open loads
 * the room with empty scenes behind its two ways out, the map selector and the menu, so a test can
 * follow the change of scene without running what comes next. The tests cover the filling of the
 * field over several seeds, the cancel button, and the refusal of a maximum set in level data.
 */
using QuotaRun.Engine;

namespace QuotaRun.Game.Tests;

public class WaitingRoomTests
{
    private static HeadlessHost Open(int seed)
    {
        var host = OfflineHost.Create(OfflineHost.ContentWithStandIns("MapSelectorOffline", "Main"), seed: seed);
        host.Load("MatchMakingOffline");
        return host;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(17)]
    [InlineData(404)]
    public void The_label_climbs_from_1_by_1_to_9_every_1_or_2_seconds_and_the_full_field_loads_the_map_selector(int seed)
    {
        using var host = Open(seed);
        var label = host.Get<Text>("CountText");
        var room = host.Find<MatchMakingUiOffline>()!;
        Assert.Equal("1/24", label.text);

        var shown = new List<(double At, int Players)> { (0, 1) };
        int lastCount = 1;
        double lastChange = 0;
        while (host.Scene() == "MatchMakingOffline")
        {
            Assert.True(host.Time < 50f, "the field never filled");
            host.Step();
            // The step may have loaded the next scene, and then the room and label belong to the
            // scene left behind.
            if (host.Scene() != "MatchMakingOffline") break;
            if (room.currentPlayers != lastCount)
            {
                int step = room.currentPlayers - lastCount;
                Assert.InRange(step, 1, 9);
                double gap = host.Time - lastChange;
                // The tolerance of 0.05 seconds covers the frame length, as a change is noticed at
                // the end of a step of 1/60 second.
                Assert.True(Math.Abs(gap - 1) < 0.05 || Math.Abs(gap - 2) < 0.05, $"a step came after {gap:0.###} s");
                lastCount = room.currentPlayers;
                lastChange = host.Time;
                // A count past 24 never reaches the label: a step of 9 from 19 gives 28, and the
                // label stays at 19/24.
                if (lastCount <= 24) shown.Add((host.Time, lastCount));
                else Assert.Equal($"{shown[^1].Players}/24", label.text);
            }
            int onLabel = int.Parse(label.text.Split('/')[0]);
            Assert.InRange(onLabel, 1, 24);
        }

        Assert.Equal("MapSelectorOffline", host.Scene());
        Assert.True(lastCount > 24);
        // The fewest values come from steps of 9, which show 1, 10 and 19; the most come from
        // steps of 1, which show all 24.
        Assert.InRange(shown.Count, 3, 24);
    }

    [Fact]
    public void Cancel_goes_back_to_the_menu_before_the_pending_step_runs()
    {
        using var host = Open(seed: 5);
        var room = host.Find<MatchMakingUiOffline>()!;
        host.RunSeconds(0.5f);
        Assert.True(host.Click("CancelBtn"));
        // The click only requests the load; the scene changes in the next step.
        Assert.Equal("MatchMakingOffline", host.Scene());
        host.Step();
        Assert.Equal("Main", host.Scene());
        // Steps come after 1 second at the earliest, so a cancel at half a second leaves the count
        // at 1.
        Assert.Equal(1, room.currentPlayers);
    }

    [Fact]
    public void The_maximum_is_fixed_and_level_data_cannot_change_it()
    {
        var content = OfflineHost.ContentWithStandIns().AddScene("Room", """
            { "objects": [ { "name": "Room", "components": [ { "type": "MatchMakingUiOffline", "maxPLayers": 30 } ] } ] }
            """);
        using var host = OfflineHost.Create(content);
        var e = Assert.Throws<ContentException>(() => host.Load("Room"));
        Assert.Contains("maxPLayers", e.Message);
    }
}
