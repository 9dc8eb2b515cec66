using OrvanKite.Engine;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Race;
using OrvanKite.Game.Tests.Boot;

namespace OrvanKite.Game.Tests.Race;

/// <summary>
/// The batch of autopilot runs boots the game once and starts every later level in the race
/// already open. Nothing of one run may carry into the next: each run must fly exactly as it
/// flies in a game booted for it alone.
/// </summary>
public sealed class AutoplayBatchTests : BootTest
{
    private readonly AssetBundle m_bundle = ShippedContent.MakeBundle();

    // Out of order, across leagues, past a black hole and moving zones, and a retuned pilot (as the
    // ghost batch flies a steadier second pilot) before one at its defaults: what a run could leave
    // behind is different each time.
    private static readonly (int level, League league, bool steady)[] s_runs =
    [
        (0, League.Newbie, false), (18, League.Newbie, false), (2, League.Newbie, true), (2, League.Newbie, false),
        (0, League.Master, false), (27, League.Expert, false), (18, League.Newbie, false),
    ];

    private static void Steady(Autopilot pilot)
    {
        pilot.gain = 2.5f;
        pilot.lookAhead = 9f;
    }

    private static Action<Autopilot>? Tune(bool steady) => steady ? Steady : null;

    [Fact]
    public void Runs_in_one_boot_fly_exactly_as_runs_each_booted_afresh()
    {
        var inOneBoot = new List<AutoplayBatch.Result>();
        using (var batch = new AutoplayBatch(m_bundle))
            foreach (var (level, league, steady) in s_runs) inOneBoot.Add(batch.Fly(level, league, Tune(steady)));

        for (var i = 0; i < s_runs.Length; i++)
        {
            using var fresh = new AutoplayBatch(m_bundle);
            var alone = fresh.Fly(s_runs[i].level, s_runs[i].league, Tune(s_runs[i].steady));
            Assert.True(alone.finished, $"level {s_runs[i].level + 1} ({s_runs[i].league}) was not finished booted alone");
            Assert.Equal(alone, inOneBoot[i]);
        }
    }

    [Fact]
    public void A_later_run_races_in_the_league_and_level_it_asked_for()
    {
        using var batch = new AutoplayBatch(m_bundle);
        Assert.True(batch.Fly(0, League.Newbie).finished);
        var race = batch.Open(3, League.Expert);
        Assert.NotNull(race);
        Assert.Equal(League.Expert, RaceProfile.league);
        Assert.Equal(3, race.levelIndex);
        Assert.Equal(GameState.LevelTemplateName(3) + "(Clone)", race.level!.name);
        Assert.Equal(GameState.State.LevelObserve, race.state);
    }

    public override void Dispose()
    {
        m_bundle.Unload(true);
        base.Dispose();
    }
}
