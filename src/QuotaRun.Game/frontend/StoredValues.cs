using System.Globalization;
using QuotaRun.Engine;

namespace QuotaRun.Game;

/// <summary>
/// The values the game keeps between runs, in one place: the key names, their defaults, the coin
/// balance (stored only encrypted, as the coin wallet) and the match outcome under "status".
/// </summary>
public static class StoredValues
{
    /// <summary>The coin wallet: <see cref="StringCipher.Encrypt"/> of the balance in decimal digits.</summary>
    public const string Coins = "coins";
    /// <summary>"coins" when nothing was ever paid: a balance of 0.</summary>
    public const string CoinsDefault = "#";

    /// <summary>1 = sound on, 0 = sound off. Each reader has its own default (see the readers).</summary>
    public const string Music = "music";

    /// <summary>The offline match's level marker: 2, 3 or 4 for the first, second or third level.</summary>
    public const string NextLevel = "nextLevel";
    public const int NextLevelDefault = 2;

    /// <summary>The last match's outcome: 2 won, 1 lost, 0 no result. Write it only through <see cref="WriteStatus"/>.</summary>
    public const string Status = "status";
    public const int StatusDefault = 0;
    public const int StatusLost = 1;
    public const int StatusWon = 2;

    /// <summary>1 once the results screen has paid the outcome now under "status"; cleared by every write of "status".</summary>
    public const string StatusPaid = "statusPaid";

    /// <summary>The template the online spawner creates as the local runner.</summary>
    public const string Character = "character";
    public const string CharacterDefault = "Char1";

    /// <summary>Where a "coins" text that cannot be read is kept (a number is added when that key holds another one).</summary>
    public const string CoinsUnreadable = "coinsUnreadable";

    /// <summary>
    /// Writes the match outcome and marks it unpaid, so the results screen pays it once. Every writer
    /// of "status" goes through here.
    /// </summary>
    public static void WriteStatus(ISettingsStore settings, int value) => settings.Batch(() =>
    {
        // One save: the outcome is never on disk without its marker, nor a new outcome with the old one's.
        settings.SetInt(StatusPaid, 0);
        settings.SetInt(Status, value);
    });

    public static int ReadStatus(ISettingsStore settings) => settings.GetInt(Status, StatusDefault);

    public static bool IsStatusPaid(ISettingsStore settings) => settings.GetInt(StatusPaid, 0) == 1;

    /// <summary>
    /// Adds <paramref name="reward"/> to the balance and marks the outcome paid, in one save: stopped at any moment,
    /// the outcome is either still unpaid with the old balance, or paid once.
    /// </summary>
    public static void PayOutcome(ISettingsStore settings, int balance, int reward, string passPhrase) => settings.Batch(() =>
    {
        StoreCoinBalance(settings, (int)Math.Min((long)balance + reward, int.MaxValue), passPhrase);
        settings.SetInt(StatusPaid, 1);
    });

    /// <summary>
    /// The coin balance: 0 while "coins" holds the default "#" or nothing, else the decrypted wallet. A value under
    /// "coins" that is no wallet (a text that cannot be decrypted or parsed, or a value that is not a text at all) is
    /// not lost: it is copied under <see cref="CoinsUnreadable"/>, written to the log, and the balance counts from 0
    /// (the next payout then writes a fresh wallet).
    /// </summary>
    public static int ReadCoinBalance(ISettingsStore settings, string passPhrase, GameLog? log = null)
    {
        object? stored = settings.GetValue(Coins);
        if (stored is null or CoinsDefault) return 0;
        string problem;
        if (stored is string text)
        {
            try
            {
                string digits = StringCipher.Decrypt(text, passPhrase);
                if (int.TryParse(digits, NumberStyles.Integer, CultureInfo.InvariantCulture, out int balance)) return balance;
                problem = "it does not hold a whole number";
            }
            catch (StringCipherException e)
            {
                problem = e.Message;
            }
        }
        else
        {
            problem = "it is not a text";
        }
        string keptUnder = KeepUnreadable(settings, stored);
        log?.Write($"The stored coin balance could not be read ({problem}); kept it under \"{keptUnder}\" and counting from 0: {stored}");
        return 0;
    }

    /// <summary>Writes the wallet: the balance in invariant decimal digits, encrypted.</summary>
    public static void StoreCoinBalance(ISettingsStore settings, int balance, string passPhrase) =>
        settings.SetString(Coins, StringCipher.Encrypt(balance.ToString(CultureInfo.InvariantCulture), passPhrase));

    private static string KeepUnreadable(ISettingsStore settings, object value)
    {
        for (int i = 0; ; i++)
        {
            string key = i == 0 ? CoinsUnreadable : CoinsUnreadable + i.ToString(CultureInfo.InvariantCulture);
            if (settings.GetValue(key) is not { } kept)
            {
                settings.SetValue(key, value);
                return key;
            }
            if (kept.Equals(value)) return key;
        }
    }

    // Convenience forms for components: the runtime's settings, pass phrase and log.
    public static int ReadCoinBalance(Runtime runtime) => ReadCoinBalance(runtime.Settings, runtime.Config().CipherPassPhrase, runtime.Log);

    public static void PayOutcome(Runtime runtime, int balance, int reward) => PayOutcome(runtime.Settings, balance, reward, runtime.Config().CipherPassPhrase);
}
