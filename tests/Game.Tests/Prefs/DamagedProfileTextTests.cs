/*
 * Plants a chosen profile text in the encrypted store, restarts the preferences on it and checks
 * what the loaded player model makes of it. StartOn does the planting and the restart. The theory
 * gives it nulls where lists and tables belong, while the fact gives it a number the reader
 * rejects and relies on members being read in text order.
 */
using OrvanKite.Engine;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Tests.Profile;
using Prefs.Models;

namespace OrvanKite.Game.Tests.Prefs;

/// <summary>A profile file that opens but whose text holds nulls or does not read (a hand edit, a faulty build).</summary>
public class DamagedProfileTextTests : ProfileTest
{
    private const string PlayerKey = "Prefs.Models.PlayerModel";

    private PlayerModel StartOn(string text)
    {
        // This has to be the key PrefsTest writes to the settings, because the restart closes the
        // store and the game opens it again with that one.
        EncryptedPlayerPrefs.SetCryptoKey(TestCryptoKey);
        EncryptedPlayerPrefs.SetString(PlayerKey, text);
        EncryptedPlayerPrefs.Save();
        return RestartPrefs().player;
    }

    [Theory]
    [InlineData("{\"coins\":\"7\", \"shipsUnlocked\":[ \"0\" ], \"leaguesProgress\":null}")]
    [InlineData("{\"coins\":\"7\", \"shipsUnlocked\":[ \"0\" ], \"leaguesProgress\":{\"Newbie\":null}}")]
    [InlineData("{\"coins\":\"7\", \"shipsUnlocked\":[ \"0\" ], \"leaguesProgress\":{\"Newbie\":{\"levelsProgress\":null, \"bonusesGained\":null}}}")]
    [InlineData("{\"coins\":\"7\", \"shipsUnlocked\":[ \"0\" ], \"leaguesProgress\":{\"Newbie\":{\"levelsProgress\":{\"0\":null, \"1\":{\"stars\":\"2\"}}}}}")]
    [InlineData("{\"coins\":\"7\", \"shipsUnlocked\":[ \"0\" ], \"trailsUnlocked\":null, \"m_ratings\":{\"Newbie\":null, \"Master\":{\"ratings\":null}}}")]
    public void Nulls_where_the_profile_keeps_lists_and_tables_read_as_empty_ones(string text)
    {
        var p = StartOn(text);
        Assert.Equal(7, p.coins);
        foreach (var league in new[] { League.Newbie, League.Master, League.Expert })
        {
            // The results are thrown away: the calls only have to survive leagues that are null
            // or, like Expert, absent from the text.
            _ = p.GetTotalProgress(league) + p.CalcTotalTime(league) + p.GetProgress(league, 0).stars;
            _ = p.CanClaimBlockBonus(league, 0);
        }
        Assert.True(p.IsSkinUnlocked(0));
        Assert.False(p.IsTrailUnlocked(3));
        _ = p.MakeCloudPackage();
        // Saving 8 over the loaded 7 shows that a model filled from such a text can still be
        // written and read back.
        p.coins = 8;
        GamePrefs.instance!.SaveAll();
        Assert.Equal(8, RestartPrefs().player.coins);
    }

    [Fact]
    public void A_text_that_does_not_read_is_said_once_and_keeps_what_was_read_before_the_fault()
    {
        // By the time the experience value is rejected, coins has already been assigned 7.
        var p = StartOn("{\"coins\":\"7\", \"shipsUnlocked\":[ \"0\", \"2\" ], \"experience\":\"1e400\"}");
        Assert.Equal(7, p.coins);
        var line = Assert.Single(log.Messages(LogLevel.Error), m => m.Contains(PlayerKey));
        Assert.Contains("could not be read", line);
    }
}
