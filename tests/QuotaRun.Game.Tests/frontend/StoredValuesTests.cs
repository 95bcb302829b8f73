/*
 * Exercises StoredValues directly on an in-memory store, with no scene loaded. One group covers
 * the encrypted coin balance: a missing wallet, a round trip, and wallets that cannot be read,
 * which count as 0 while their content is kept under a second key. The last test covers the match
 * status and its paid mark, which WriteStatus clears and PayOutcome sets.
 */
using QuotaRun.Engine;

namespace QuotaRun.Game.Tests;

public sealed class StoredValuesTests
{
    private const string Phrase = GameConfig.DefaultPassPhrase;

    [Fact]
    public void Without_a_wallet_the_balance_is_0_and_nothing_is_written()
    {
        var settings = new MemorySettingsStore();
        Assert.Equal(0, StoredValues.ReadCoinBalance(settings, Phrase));
        Assert.Empty(settings.Snapshot());

        // A stored "#" is treated as no wallet rather than as an unreadable one: the single entry
        // left is the "#" itself, with no copy set aside.
        settings.SetString(StoredValues.Coins, "#");
        Assert.Equal(0, StoredValues.ReadCoinBalance(settings, Phrase));
        Assert.Single(settings.Snapshot());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(130)]
    [InlineData(-7)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void A_stored_balance_reads_back_from_a_128_character_wallet(int balance)
    {
        var settings = new MemorySettingsStore();
        StoredValues.StoreCoinBalance(settings, balance, Phrase);
        string wallet = settings.GetString(StoredValues.Coins, "#");
        // The stored bytes are a 32-byte salt, a 32-byte IV and one 32-byte block, 96 in all,
        // which Base64 turns into 96 / 3 * 4 = 128 characters. Even int.MinValue, with 11
        // characters, fits that one block.
        Assert.Equal(128, wallet.Length);
        Assert.Equal(balance.ToString(System.Globalization.CultureInfo.InvariantCulture), StringCipher.Decrypt(wallet, Phrase));
        Assert.Equal(balance, StoredValues.ReadCoinBalance(settings, Phrase));
    }

    /// <summary>
    /// Each row fails for its own cause: the Base64 decoding, a length with no room for an
    /// encrypted block, text that is no number, a number one above int.MaxValue, and a different
    /// pass phrase. The last row fixes salt and IV so that the wrong key gives the same padding
    /// failure on every run.
    /// </summary>
    public static TheoryData<string, string> UnreadableWallets() => new()
    {
        { "not a wallet", "not valid Base64" },
        { Convert.ToBase64String(new byte[64]), "holds 64 bytes" },
        { StringCipher.Encrypt("fifty", Phrase), "does not hold a whole number" },
        { StringCipher.Encrypt("2147483648", Phrase), "does not hold a whole number" },
        { StringCipher.Encrypt("12", "another-key!", new byte[32], new byte[32]), "padding is not valid" },
    };

    [Theory]
    [MemberData(nameof(UnreadableWallets))]
    public void An_unreadable_wallet_counts_as_0_and_is_kept_and_logged(string wallet, string reason)
    {
        var settings = new MemorySettingsStore();
        settings.SetString(StoredValues.Coins, wallet);
        using var log = new GameLog { EchoToConsole = false };

        Assert.Equal(0, StoredValues.ReadCoinBalance(settings, Phrase, log));

        Assert.Equal(wallet, settings.GetString(StoredValues.Coins, "#"));
        Assert.Equal(wallet, settings.GetString(StoredValues.CoinsUnreadable, ""));
        // One read gives one log line, which names the reason and ends with the whole wallet text,
        // so the content can also be recovered from the log.
        var line = Assert.Single(log.Lines);
        Assert.Contains(reason, line);
        Assert.EndsWith(wallet, line);
    }

    /// <summary>
    /// Values a settings file could hold in place of a text: a whole number, and raw JSON for a
    /// fraction, a boolean and an array.
    /// </summary>
    public static TheoryData<object> WalletsOfAnotherKind() => new() { 999, new StoredJson("12.5"), new StoredJson("true"), new StoredJson("[50]") };

    [Theory]
    [MemberData(nameof(WalletsOfAnotherKind))]
    public void A_wallet_that_is_not_a_text_counts_as_0_and_is_kept_as_it_was(object wallet)
    {
        var settings = new MemorySettingsStore();
        settings.SetValue(StoredValues.Coins, wallet);
        using var log = new GameLog { EchoToConsole = false };

        Assert.Equal(0, StoredValues.ReadCoinBalance(settings, Phrase, log));
        // The second read meets the same value again and must recognise the copy already kept, so
        // no key with the suffix "1" appears.
        Assert.Equal(0, StoredValues.ReadCoinBalance(settings, Phrase, log));

        Assert.Equal(wallet, settings.GetValue(StoredValues.CoinsUnreadable));
        Assert.False(settings.HasKey(StoredValues.CoinsUnreadable + "1"));
        Assert.Contains("it is not a text", log.Lines[0]);
        Assert.EndsWith(wallet.ToString()!, log.Lines[0]);
    }

    /// <summary>
    /// Copies go to the plain key, then to suffixes "1" and "2". A wallet is compared with all the
    /// copies kept so far, not just the latest: the "first" that returns after "second" adds
    /// nothing, so "third" gets suffix "2".
    /// </summary>
    [Fact]
    public void Each_distinct_unreadable_wallet_is_kept_once()
    {
        var settings = new MemorySettingsStore();
        foreach (var wallet in new[] { "first", "first", "second", "first", "third" })
        {
            settings.SetString(StoredValues.Coins, wallet);
            StoredValues.ReadCoinBalance(settings, Phrase);
        }
        Assert.Equal("first", settings.GetString(StoredValues.CoinsUnreadable, ""));
        Assert.Equal("second", settings.GetString(StoredValues.CoinsUnreadable + "1", ""));
        Assert.Equal("third", settings.GetString(StoredValues.CoinsUnreadable + "2", ""));
        Assert.False(settings.HasKey(StoredValues.CoinsUnreadable + "3"));
    }

    [Fact]
    public void Writing_the_status_marks_it_unpaid()
    {
        var settings = new MemorySettingsStore();
        // With nothing stored the answer is "not paid", so a missing mark never blocks a payout.
        Assert.False(StoredValues.IsStatusPaid(settings));
        StoredValues.WriteStatus(settings, 2);
        StoredValues.PayOutcome(settings, 0, 50, Phrase);
        Assert.True(StoredValues.IsStatusPaid(settings));

        // The same value is written again on purpose: a second win in a row is a new outcome and
        // must become payable, so the mark is cleared even though the status does not change.
        StoredValues.WriteStatus(settings, 2);
        Assert.Equal(2, StoredValues.ReadStatus(settings));
        Assert.False(StoredValues.IsStatusPaid(settings));
    }
}
