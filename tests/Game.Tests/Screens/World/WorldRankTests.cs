using OrvanKite.Engine;
using OrvanKite.Game.Configs;
using OrvanKite.Game.Online.Ranking;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Tests.Race;

namespace OrvanKite.Game.Tests.Screens.World;

/// <summary>The level map's rank line, read from the same rating the rating screen shows.</summary>
public class WorldRankTests : WorldSelectorTest
{
    [Fact]
    public void The_rank_line_shows_the_players_place_among_the_shipped_rivals()
    {
        Utils.Configuration.AppConfig.instance.LoadDefaults();
        Reachability.overrideValue = NetworkReachability.NotReachable; // the shipped rivals answer without a network
        var s = OpenWorld();
        Assert.True(RunFramesUntil(() => !s.loading), "no rank came");
        Assert.Equal(string.Format("your_rating".Localized(), "1000+"), s.worldRank); // no best times yet

        var rivals = FirebaseDatabaseService.instance!.m_usersRatings![League.Newbie];
        var levels = player.totalLevelsCount;
        for (var i = 0; i < levels; i++) player.GetProgress(League.Newbie, i).record = (rivals[2].time - 1f) / levels;
        ProfileClock.SetSource(() => DateTime.UtcNow.AddHours(9).Ticks); // past the first visit's cached list
        try
        {
            Refresh(s);
            Assert.True(RunFramesUntil(() => !s.loading), "no rank came");
        }
        finally { ProfileClock.SetSource(null); }
        Assert.Equal(string.Format("your_rating".Localized(), "3"), s.worldRank);
    }
}
