using System.Globalization;
using OrvanKite.Engine;
using OrvanKite.Game.Prefs;
using Prefs.Models;

namespace OrvanKite.App;

/// <summary>
/// Saves a changing profile again and again through the real store, for a test that kills this
/// process at random moments and then checks that the profile on disk is always readable. Each save
/// adds a coin to what was loaded and grows or shrinks the profile, so a torn write would show.
/// </summary>
internal static class StoreStress
{
    private static readonly string s_key = typeof(PlayerModel).FullName!;

    public static int Run(int saves)
    {
        var cryptoKey = GameSettings.Get(TryCatchEncryptedPrefs.CryptoKeySetting);
        if (cryptoKey is null)
        {
            Console.Error.WriteLine("store stress: the settings file has no " + TryCatchEncryptedPrefs.CryptoKeySetting);
            return 1;
        }
        TryCatchEncryptedPrefs.SetNewCryptoKey(cryptoKey);
        var model = TryCatchEncryptedPrefs.LoadObject<PlayerModel>(s_key) ?? new PlayerModel();
        var start = model.coins;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"store stress: loaded {start} coins"));
        for (var i = 1; i <= saves; i++)
        {
            model.coins = start + i;
            var levels = model.leaguesProgress.TryGetValue(League.Newbie, out var lp) ? lp : model.leaguesProgress[League.Newbie] = new LeagueProgress();
            levels.levelsProgress.Clear();
            for (var l = 0; l < (start + i) % 40; l++) levels.levelsProgress[l] = new LevelProgress { index = l, stars = l % 4, record = 20 + l };
            TryCatchEncryptedPrefs.SaveObject(s_key, model);
            if (i == 1) Console.WriteLine("store stress: saving");
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"store stress: saved {start + saves} coins"));
        return 0;
    }
}
