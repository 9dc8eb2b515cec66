using OrvanKite.Game.Configs;
using OrvanKite.Game.Race;
using Prefs.Models;

namespace OrvanKite.Game.Tests.Race;

public class ScoringTests
{
    private static readonly LeagueLevelStars Marks = new() { goldTime = 10f, silverTime = 20f, bronzeTime = 30f };

    [Theory]
    [InlineData(30f, 0f, 300)]
    [InlineData(30f, 60f, 200)]      // exactly bronze + 30 s
    [InlineData(30f, 500f, 200)]     // far slower never drops below the floor
    [InlineData(30f, 30f, 250)]
    [InlineData(70f, 50.5f, 250)]    // 249.5 rounds to the even 250
    [InlineData(70f, 51.5f, 248)]    // 248.5 rounds to the even 248
    [InlineData(70f, -10f, 300)]     // a clock read before the start never pays more than 300
    public void Score_falls_from_300_to_200_over_bronze_plus_thirty_seconds(float bronze, float elapsed, int expected) =>
        Assert.Equal(expected, Scoring.CalcScore(bronze, elapsed));

    [Theory]
    [InlineData(9.99f, 3)]
    [InlineData(10f, 2)]   // equal to gold is not gold
    [InlineData(19.99f, 2)]
    [InlineData(20f, 1)]
    [InlineData(29.99f, 1)]
    [InlineData(30f, 0)]
    [InlineData(90f, 0)]
    public void Stars_need_a_time_strictly_below_their_mark(float time, int stars) =>
        Assert.Equal(stars, Scoring.StarsFor(Marks, time));

    public static TheoryData<float, int, float, float, int, bool, int> Finishes => new()
    {
        // record before, stars before, finish time → record after, stars after, new record, time delta
        { 0f, 0, 95f, 95f, 0, true, 1 },     // first finish: a record even slower than every mark
        { 0f, 0, 12f, 12f, 2, true, 1 },
        { 15f, 2, 15f, 15f, 2, false, 0 },   // equal: no record, delta 0
        { 15f, 2, 16f, 15f, 2, false, -1 },  // slower keeps the record
        { 15f, 2, 14f, 14f, 2, true, 1 },    // faster replaces it
        { 25f, 1, 9f, 9f, 3, true, 1 },      // 1 → 3 stars
        { 9f, 3, 25f, 9f, 3, false, -1 },    // slower after 3 stars keeps 3
    };

    [Theory]
    [MemberData(nameof(Finishes))]
    public void A_finish_keeps_the_best_time_and_stars_and_reports_what_changed(
        float recordBefore, int starsBefore, float time, float recordAfter, int starsAfter, bool newRecord, int timeDelta)
    {
        var level = new LevelProgress { index = 3, record = recordBefore, stars = starsBefore };
        var result = Scoring.ApplyFinish(level, Marks, time);
        Assert.Equal((recordAfter, starsAfter), (level.record, level.stars));
        Assert.Equal((newRecord, timeDelta), (result.newRecord, result.timeDelta));
        Assert.Equal(Scoring.StarsFor(Marks, time), result.stars);
        Assert.Equal(starsAfter - starsBefore, result.newStars);
        Assert.Equal(time, result.finishTime);
    }
}
