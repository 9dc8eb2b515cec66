using OrvanKite.Game.Online;
using OrvanKite.Game.Prefs;
using Prefs.Models;

namespace OrvanKite.Bench;

/// <summary>
/// The main thread's share of a cloud upload (the package text and its enciphering, key
/// derivation included), paid at the end of every frame that marked the profile, and the
/// deciphering a load pays, for a full profile: three leagues of 40 levels.
/// </summary>
internal static class CloudBench
{
    public static void Run()
    {
        var player = new PlayerModel { totalLevelsCount = 40, shipsUnlocked = [0, 1, 2, 3], trailsUnlocked = [0, 1] };
        foreach (var league in Enum.GetValues<League>())
            for (var i = 0; i < 40; i++)
            {
                var level = player.GetProgress(league, i);
                (level.record, level.rank, level.stars) = (20f + i, 100 + i, 3);
            }
        const string password = "b3nchpass";
        var text = StoredTextWriter.Write(player.MakeCloudPackage());
        var content = CloudSaveCipher.Encipher(text, password);
        Measure.Report("cloud.package_chars", text.Length, "chars");
        Measure.Report("cloud.slot_bytes", content.Length, "bytes");

        var (writeUs, writeBytes) = Measure.PerCall(200, () => StoredTextWriter.Write(player.MakeCloudPackage()), warmup: 20);
        Measure.Report("cloud.package_text", writeUs, "us");
        Measure.Report("cloud.package_text_alloc", writeBytes, "bytes");
        var (encUs, encBytes) = Measure.PerCall(200, () => CloudSaveCipher.Encipher(text, password), warmup: 20);
        Measure.Report("cloud.encipher", encUs, "us");
        Measure.Report("cloud.encipher_alloc", encBytes, "bytes");
        var (decUs, _) = Measure.PerCall(200, () => CloudSaveCipher.Decipher(content, password), warmup: 20);
        Measure.Report("cloud.decipher", decUs, "us");
    }
}
