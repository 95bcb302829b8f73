/*
 * Checks how the "GameResult" scene turns a stored outcome into a title, a reward label and a new
 * wallet balance. Each test fills an in-memory store first, usually with StoredValues.WriteStatus,
 * and only then calls Results, because the screen pays while it loads and runs its first frame.
 * The store outlives the scene, so a test can inspect it afterwards or load the screen again to
 * see what the paid mark prevents.
 */
using QuotaRun.Engine;

namespace QuotaRun.Game.Tests;

public sealed class ResultsScreenTests
{
    private static HeadlessHost Results(MemorySettingsStore settings)
    {
        var host = FrontendHost.Create(settings);
        host.Load("GameResult");
        host.Step();
        return host;
    }

    /// <summary>
    /// A null balance means no wallet is stored, and the reward then counts from 0. With 120
    /// stored, a win gives 120 + 50 = 170 and a loss 120 + 10 = 130.
    /// </summary>
    [Theory]
    [InlineData(2, null, "You Win", "+ 50", 50)]
    [InlineData(2, 120, "You Win", "+ 50", 170)]
    [InlineData(1, null, "You Lose", "+ 10", 10)]
    [InlineData(1, 120, "You Lose", "+ 10", 130)]
    public void A_finished_match_pays_its_reward_into_the_wallet(int status, int? balance, string title, string reward, int expected)
    {
        var settings = new MemorySettingsStore();
        StoredValues.WriteStatus(settings, status);
        if (balance is { } b) settings.SetString(StoredValues.Coins, FrontendHost.Wallet(b));
        using var host = Results(settings);

        Assert.Equal(title, host.Label("TitleText"));
        Assert.Equal(reward, host.Label("CoinsText"));
        Assert.Equal(expected.ToString(), FrontendHost.Decrypted(settings));
        // Paying leaves the status itself in place; that it has been paid is recorded separately.
        Assert.Equal(status, settings.GetInt(StoredValues.Status, -1));
    }

    /// <summary>
    /// Null leaves the status key unwritten, while 3 and -1 are values with no outcome behind them;
    /// all are treated like 0.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(null, true)]
    [InlineData(3, true)]
    [InlineData(-1, true)]
    [InlineData(0, false)]
    [InlineData(null, false)]
    public void No_outcome_pays_nothing_and_leaves_the_wallet_as_it_was(int? status, bool hasWallet)
    {
        var settings = new MemorySettingsStore();
        if (status is { } s) StoredValues.WriteStatus(settings, s);
        string wallet = FrontendHost.Wallet(120);
        if (hasWallet) settings.SetString(StoredValues.Coins, wallet);
        using var host = Results(settings);

        Assert.Equal("Match Canceled", host.Label("TitleText"));
        Assert.Equal("+ 0", host.Label("CoinsText"));
        // The encrypted text is compared, not the balance: encryption takes a fresh salt each
        // time, so even writing 120 back would change it.
        if (hasWallet) Assert.Equal(wallet, settings.GetString(StoredValues.Coins, "#"));
        else Assert.False(settings.HasKey(StoredValues.Coins));
    }

    [Fact]
    public void An_outcome_is_paid_once_however_often_the_screen_loads()
    {
        var settings = new MemorySettingsStore();
        StoredValues.WriteStatus(settings, 2);
        using var host = Results(settings);
        Assert.Equal("50", FrontendHost.Decrypted(settings));

        host.Runtime.LoadScene("GameResult");
        host.Step();
        Assert.Equal("You Win", host.Label("TitleText"));
        // The title still comes from the kept status, but the reward drops to 0 because that
        // status is already marked paid.
        Assert.Equal("+ 0", host.Label("CoinsText"));
        Assert.Equal("50", FrontendHost.Decrypted(settings));
        Assert.Equal(2, settings.GetInt(StoredValues.Status, -1));

        // A new outcome, even the same value, pays again.
        StoredValues.WriteStatus(settings, 1);
        host.Runtime.LoadScene("GameResult");
        host.Step();
        // Writing the status cleared the paid mark, so the loss adds 10 to the 50 already there.
        Assert.Equal("+ 10", host.Label("CoinsText"));
        Assert.Equal("60", FrontendHost.Decrypted(settings));
    }

    [Fact]
    public void An_unreadable_wallet_is_kept_the_reward_counts_from_0_and_ok_still_leads_home()
    {
        var settings = new MemorySettingsStore();
        settings.SetString(StoredValues.Coins, "scrambled");
        StoredValues.WriteStatus(settings, 2);
        using var host = Results(settings);

        Assert.Equal("You Win", host.Label("TitleText"));
        // The unreadable text counts as 0, so the new wallet holds 0 + 50. It replaces the old
        // text, which is why the copy checked next matters.
        Assert.Equal("50", FrontendHost.Decrypted(settings));
        Assert.Equal("scrambled", settings.GetString(StoredValues.CoinsUnreadable, ""));

        Assert.True(host.Click("OkBtn"));
        host.Step();
        Assert.Equal("Main", host.Runtime.ActiveScene.Name);
        // The menu reads the wallet the payout wrote, which shows that both scenes agree on key
        // and format.
        Assert.Equal("50", host.Label("CoinsText"));
    }

    [Fact]
    public void The_balance_stops_at_the_largest_whole_number()
    {
        var settings = new MemorySettingsStore();
        // Adding 50 would pass int.MaxValue by 45; the sum must stop there instead of wrapping to
        // a negative balance.
        settings.SetString(StoredValues.Coins, FrontendHost.Wallet(int.MaxValue - 5));
        StoredValues.WriteStatus(settings, 2);
        using var host = Results(settings);
        Assert.Equal(int.MaxValue.ToString(), FrontendHost.Decrypted(settings));
    }
}
