using OrvanKite.Game.Configs;
using OrvanKite.Game.Customization;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Tests.Prefs;
using Prefs.Models;

namespace OrvanKite.Game.Tests.Profile;

/// <summary>
/// A profile test: its own data folder and encrypted store, a hand-moved wall clock, and the
/// progression data a test chooses (the built-in default table unless it says otherwise).
/// </summary>
public abstract class ProfileTest : PrefsTest
{
    protected long nowTicks = new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc).Ticks;
    private Progression? m_progression;

    protected ProfileTest()
    {
        ProfileClock.SetSource(() => nowTicks);
        Progression.ResetInstance();
        CustomizationManager.ResetInstance();
        AssetSingletonSources.builtInResources = (_, type) => type == typeof(Progression) ? m_progression : null;
    }

    /// <summary>Ships this progression data instead of the default (call before the profile is first used).</summary>
    protected void UseProgression(IEnumerable<int> table, params LeagueUnlock[] leagues)
    {
        m_progression = new Progression { experienceTable = table.ToList(), leagues = leagues.ToList() };
        Progression.ResetInstance();
    }

    protected void AdvanceClock(TimeSpan span) => nowTicks += span.Ticks;

    protected PlayerModel player => GamePrefs.instance!.player;

    public override void Dispose()
    {
        ProfileClock.SetSource(null);
        AssetSingletonSources.UseDefaults();
        Progression.ResetInstance();
        CustomizationManager.ResetInstance();
        base.Dispose();
    }
}
