/*
 * Times encrypting and decrypting a short balance string, then loading the main menu scene and
 * running one frame, with Harness.Measure handing sorted microseconds to Harness.Report. The
 * wallet encrypted up front is both the decrypt input and the coins value in the menu runtime's
 * settings.
 */
using QuotaRun.Engine;
using QuotaRun.Game;

namespace QuotaRun.Bench;

/// <summary>The coin wallet's cipher (one key derivation per call) and opening the main menu with its first frame.</summary>
public static class FrontendBench
{
    public static void Run()
    {
        string phrase = GameConfig.DefaultPassPhrase;
        string wallet = StringCipher.Encrypt("1250", phrase);
        Harness.Report("wallet encrypt (balance)", Harness.Measure(() => StringCipher.Encrypt("1250", phrase), warmup: 50, samples: 500));
        Harness.Report("wallet decrypt (balance)", Harness.Measure(() => StringCipher.Decrypt(wallet, phrase), warmup: 50, samples: 500));

        var settings = new MemorySettingsStore();
        settings.SetString(StoredValues.Coins, wallet);
        var content = ContentLibrary.Locate();
        var runtime = new Runtime(new RuntimeOptions { Content = content, Settings = settings, Log = new GameLog { EchoToConsole = false }, Types = GameAssembly.ComponentTypes });
        GameSetup.Configure(runtime, new GameConfig());
        using (runtime)
        {
            // All 220 runs (20 warm-up, 200 timed) share one runtime, so the figure is for loading
            // the menu again in a running game; creating and configuring the runtime stays outside
            // it.
            Harness.Report("main menu load + first frame", Harness.Measure(() =>
            {
                runtime.LoadSceneNow(SceneNames.Main);
                runtime.Frame(1f / 60f);
            }, warmup: 20, samples: 200));
        }
    }
}
