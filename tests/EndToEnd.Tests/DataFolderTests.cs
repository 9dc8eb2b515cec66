using System.Diagnostics;
using System.Text;
using OrvanKite.Engine;
using OrvanKite.Game.Prefs;
using Prefs.Models;

namespace OrvanKite.EndToEnd.Tests;

/// <summary>The data folder as the running game holds it: one process at a time, and a profile that survives any kill.</summary>
public sealed class DataFolderTests
{
    private static string TempFolder() => Directory.CreateTempSubdirectory("orvankite-data").FullName;

    // Standard output is read line by line by the test; standard error is collected for the failure messages.
    private static Process Start(StringBuilder errors, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "OrvanKite.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        return p;
    }

    // Reads standard output until a line holds the text; false when the process ended first.
    private static bool WaitForLine(Process p, string text, List<string> seen)
    {
        while (p.StandardOutput.ReadLine() is { } line)
        {
            seen.Add(line);
            if (line.Contains(text, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    [Fact]
    public void A_second_game_on_the_same_data_folder_says_so_and_exits_without_touching_it()
    {
        var folder = TempFolder();
        var firstErrors = new StringBuilder();
        using var first = Start(firstErrors, "--headless", "--data-dir", folder, "--frames", "600");
        var seen = new List<string>();
        Assert.True(WaitForLine(first, "starting; data in", seen), string.Join('\n', seen) + firstErrors);

        var (code, output) = AppProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--data-dir", folder, "--frames", "600");
        Assert.Equal(DataFolderLock.RefusedExitCode, code);
        Assert.Contains($"already running on the data folder {folder}", output);
        Assert.DoesNotContain("starting; data in", output);
        // The second run opened no log: the first one's is whole and no earlier log was rotated aside.
        Assert.False(File.Exists(Path.Combine(folder, "logs", "game-prev.log")));
        using (var log = new FileStream(Path.Combine(folder, "logs", "game.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            Assert.Contains("starting; data in", new StreamReader(log).ReadToEnd());

        first.StandardOutput.ReadToEnd();
        Assert.True(first.WaitForExit(60_000));
        Assert.Equal(0, first.ExitCode);
        Directory.Delete(folder, true);
    }

    [Fact]
    public void A_game_killed_at_random_points_of_saving_always_leaves_a_readable_profile()
    {
        var trials = int.TryParse(Environment.GetEnvironmentVariable("ORVANKITE_CRASH_TRIALS"), out var n) ? n : 100;
        var folder = TempFolder();
        var cryptoKey = GameSettings.Get(TryCatchEncryptedPrefs.CryptoKeySetting)!;
        var random = new Random(1234);
        var coins = 0;
        var fromPrevious = 0;
        for (var trial = 0; trial < trials; trial++)
        {
            var errors = new StringBuilder();
            using var p = Start(errors, "--store-stress", "1000000", "--data-dir", folder);
            var seen = new List<string>();
            // At least one save of this run has finished, so both generations on disk are from it or the run before.
            Assert.True(WaitForLine(p, "store stress: saving", seen), string.Join('\n', seen) + errors);
            Thread.Sleep(random.Next(0, 40));
            p.Kill();
            p.WaitForExit();

            var store = new EncryptedKeyValueStore(Path.Combine(folder, EncryptedPlayerPrefs.FileName), cryptoKey);
            var text = store.GetString(typeof(PlayerModel).FullName!);
            Assert.False(store.loadedDamagedFile, $"trial {trial}: the profile was damaged");
            if (store.loadedPreviousGeneration) fromPrevious++;
            var profile = StoredTextReader.Read<PlayerModel>(text);
            Assert.True(profile.coins >= coins && profile.coins > 0, $"trial {trial}: {profile.coins} coins after {coins}");
            coins = profile.coins;
        }
        Assert.True(fromPrevious == 0, $"{fromPrevious} of {trials} kills needed the previous generation");
        Directory.Delete(folder, true);
    }
}
