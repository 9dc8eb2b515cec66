/*
 * Drives the connectivity service with a fake probe and checks the flag it keeps and the change
 * event it raises. Reading the instance brings the service up and makes the first check; later
 * checks come as the engine's real time advances. The flag and the listeners are static, so the
 * last test checks that a new engine resets them.
 */
using OrvanKite.Engine;
using OrvanKite.Game.Online;

namespace OrvanKite.Game.Tests.Online;

public sealed class ConnectivityTests : GameTest
{
    private bool m_online = true;
    /// <summary>
    /// Each entry pairs the value the event carried with the flag as read inside the listener,
    /// which shows that the flag is set before the event is raised.
    /// </summary>
    private readonly List<(bool value, bool read)> m_heard = new();

    public ConnectivityTests()
    {
        InternetAccessibilityService.probe = () => m_online;
        InternetAccessibilityService.onChange += v => m_heard.Add((v, InternetAccessibilityService.available));
    }

    [Fact]
    public void A_lost_network_is_seen_within_five_seconds_heard_once_while_it_stays_away_and_again_when_it_returns()
    {
        Assert.True(InternetAccessibilityService.available); // before the first check
        Time.timeScale = 0f; // the checks run on real time: a stopped game clock does not stop them
        Assert.NotNull(InternetAccessibilityService.instance);
        engine.RunFrames(1);
        // The first check found the network present, as the flag already said, and an unchanged
        // value raises no event.
        Assert.Empty(m_heard);

        m_online = false;
        // The extra 0.05 seconds carries the clock just past the next check.
        engine.AdvanceRealTime(InternetAccessibilityService.PollSeconds + 0.05);
        Assert.False(InternetAccessibilityService.available);
        Assert.Equal([(false, false)], m_heard); // a listener reading the flag sees the new value
        engine.AdvanceRealTime(30);
        Assert.Single(m_heard);

        m_online = true;
        engine.AdvanceRealTime(InternetAccessibilityService.PollSeconds + 0.05);
        Assert.Equal([(false, false), (true, true)], m_heard);
    }

    [Fact]
    public void The_first_check_is_made_when_the_service_comes_up()
    {
        m_online = false;
        Assert.NotNull(InternetAccessibilityService.instance);
        Assert.False(InternetAccessibilityService.available);
        Assert.Equal([(false, false)], m_heard);
    }

    [Fact]
    public void A_failing_check_counts_as_no_network_and_is_logged()
    {
        InternetAccessibilityService.probe = () => throw new InvalidOperationException("no interfaces");
        Assert.NotNull(InternetAccessibilityService.instance);
        Assert.False(InternetAccessibilityService.available);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("no interfaces"));
    }

    [Fact]
    public void A_fresh_engine_starts_online_with_nobody_listening()
    {
        m_online = false;
        Assert.NotNull(InternetAccessibilityService.instance);
        using var next = new OrvanKite.Engine.Headless.HeadlessEngine();
        Assert.True(InternetAccessibilityService.available);
        InternetAccessibilityService.available = false; // the old loop's listener must not hear the new loop
        // The one entry is from the old engine's first check. Setting the flag to false was a
        // change, so a listener still attached would have added a second.
        Assert.Single(m_heard);
    }
}
