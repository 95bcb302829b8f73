using QuotaRun.Engine;

namespace QuotaRun.Game.Tests;

/// <summary>The outcome and the payout on a real settings file, through restarts and through a process killed between saves.</summary>
public sealed class PayoutOnDiskTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quotarun-payout-" + Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Combine(_dir, "settings.json");

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>Loads the results screen over <paramref name="settings"/>, as a new start of the game would.</summary>
    private static void ShowResults(ISettingsStore settings)
    {
        using var host = FrontendHost.Create(settings);
        host.FailOnEngineErrors = false;
        host.Load("GameResult");
        host.Step();
    }

    private int Balance() => StoredValues.ReadCoinBalance(new FileSettingsStore(FilePath), GameConfig.DefaultPassPhrase);

    [Fact]
    public void A_number_under_coins_is_kept_aside_and_the_payout_writes_a_fresh_wallet()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, """{ "coins": 999, "status": 2, "statusPaid": 0 }""");

        ShowResults(new FileSettingsStore(FilePath));

        using var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllText(FilePath));
        Assert.Equal(999, saved.RootElement.GetProperty(StoredValues.CoinsUnreadable).GetInt32());
        Assert.Equal(50, Balance());
    }

    /// <summary>
    /// A store on the real file that the process "dies" in at its n-th save: that save and every later write never
    /// reach the disk, as when the game is killed at that moment.
    /// </summary>
    private sealed class DyingStore(FileSettingsStore inner, int dieAt) : ISettingsStore
    {
        private int _depth;

        public int Saves { get; private set; }
        public bool Dead { get; private set; }

        public int GetInt(string key, int defaultValue) => inner.GetInt(key, defaultValue);
        public string GetString(string key, string defaultValue) => inner.GetString(key, defaultValue);
        public bool HasKey(string key) => inner.HasKey(key);
        public object? GetValue(string key) => inner.GetValue(key);
        public void SetInt(string key, int value) => Save(() => inner.SetInt(key, value));
        public void SetString(string key, string value) => Save(() => inner.SetString(key, value));
        public void SetValue(string key, object value) => Save(() => inner.SetValue(key, value));
        public void Batch(Action writes) => Save(() => inner.Batch(writes));

        private void Save(Action write)
        {
            if (_depth > 0)
            {
                write();
                return;
            }
            if (Dead || ++Saves == dieAt)
            {
                Dead = true;
                throw new IOException("killed");
            }
            _depth++;
            try { write(); }
            finally { _depth--; }
        }
    }

    /// <summary>A lost match's outcome written by the judge, then its results screen, on a store that dies at its n-th save (0: never).</summary>
    private DyingStore PlayToResults(int dieAt)
    {
        var store = new DyingStore(new FileSettingsStore(FilePath), dieAt);
        try
        {
            StoredValues.WriteStatus(store, StoredValues.StatusLost);
        }
        catch (IOException) when (store.Dead)
        {
            return store;
        }
        ShowResults(store);
        return store;
    }

    [Fact]
    public void Killed_at_any_save_between_the_outcome_and_the_payout_a_match_is_paid_once_or_left_payable()
    {
        // The saves one match makes from the judge's outcome to the paid results screen.
        Directory.CreateDirectory(_dir);
        int saves = PlayToResults(dieAt: 0).Saves;
        Assert.True(saves >= 2, $"{saves} saves");

        for (int dieAt = 1; dieAt <= saves; dieAt++)
        {
            // The match before this one: won and paid, 500 coins.
            File.Delete(FilePath);
            var before = new FileSettingsStore(FilePath);
            StoredValues.WriteStatus(before, StoredValues.StatusWon);
            StoredValues.PayOutcome(before, 450, 50, GameConfig.DefaultPassPhrase);
            Assert.Equal(500, Balance());

            Assert.True(PlayToResults(dieAt).Dead);

            // Started again: whatever is on disk is an unpaid outcome or a paid one, never a paid outcome marked unpaid.
            var restarted = new FileSettingsStore(FilePath);
            int status = StoredValues.ReadStatus(restarted);
            bool paid = StoredValues.IsStatusPaid(restarted);
            int balance = Balance();
            Assert.True((status, paid, balance) is (StoredValues.StatusWon, true, 500) or (StoredValues.StatusLost, false, 500) or (StoredValues.StatusLost, true, 510),
                $"killed at save {dieAt} of {saves}: status {status}, paid {paid}, balance {balance}");

            // The results screen shown again (the player reopening it, or the next start) pays what is owed, once.
            ShowResults(restarted);
            ShowResults(new FileSettingsStore(FilePath));
            Assert.Equal(status == StoredValues.StatusLost ? 510 : 500, Balance());
        }
    }
}
