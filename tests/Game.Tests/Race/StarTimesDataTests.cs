/*
 * Writes star times for two leagues to stored text and reads them back, checking that league names
 * serve as keys, that their order holds and that a fractional time survives.
 */
using OrvanKite.Game.Configs;
using OrvanKite.Game.Prefs;

namespace OrvanKite.Game.Tests.Race;

public class StarTimesDataTests
{
    [Fact]
    public void Per_league_star_times_survive_the_data_text_both_ways()
    {
        var reward = new LeagueLevelReward
        {
            [League.Master] = new LeagueLevelStars { goldTime = 15f, silverTime = 18f, bronzeTime = 22.5f },
            [League.Newbie] = new LeagueLevelStars { goldTime = 20f, silverTime = 25f, bronzeTime = 30f },
        };
        var text = StoredTextWriter.Write(reward);
        // Pins the writer's spacing too, so a change of formatting alone fails here.
        Assert.Contains("\"keyData\":[ \"Master\", \"Newbie\" ]", text);
        var back = StoredTextReader.Read<LeagueLevelReward>(text);
        Assert.Equal([League.Master, League.Newbie], back.Keys);
        Assert.Equal(22.5f, back[League.Master].bronzeTime);
    }
}
