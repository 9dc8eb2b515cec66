/*
 * Drives the ads service against a desktop rewarded-video platform that loads without delay, and
 * checks when it requests, plays, mutes, rewards and retries. The constructor sets the static
 * platform, the reachability override and an audible sound level, so a test body starts from known
 * values whatever an earlier test left there. Loaded records the consent and pumps frames until a
 * video is available. The tests then call ShowVideo and read the presenter's current overlay, the
 * platform's request count and the mixer level.
 */
using System.Diagnostics;
using OrvanKite.Engine;
using OrvanKite.Game.Ads;
using OrvanKite.Game.Audio;
using OrvanKite.Game.Tests.Audio;

namespace OrvanKite.Game.Tests.Ads;

public class AdsServiceTests : AudioTest
{
    private readonly DesktopRewardedVideo m_platform;
    private readonly RewardedVideoOverlay.Presenter m_presenter = new();

    public AdsServiceTests()
    {
        m_platform = new DesktopRewardedVideo { loadDelay = TimeSpan.Zero, presenter = m_presenter };
        AdsService.platform = m_platform;
        Reachability.overrideValue = NetworkReachability.ReachableViaLocalAreaNetwork;
        profile.soundVolume = 1f;
        SoundManager.instance!.HardUnmute();
    }

    // Frames with a little real time between them, for notifications that come from pool threads.
    private bool Pump(Func<bool> done, double gameSeconds = 10)
    {
        // Two limits end the wait: game frames at 60 a second (the default 10 gives 600 frames)
        // and 20 real seconds, so a notification that never comes cannot hang the run.
        var watch = Stopwatch.StartNew();
        for (var frames = 0; frames < gameSeconds * 60 && watch.Elapsed.TotalSeconds < 20; frames++)
        {
            if (done()) return true;
            engine.RunFrames(1);
            // Once a request is out, a millisecond of sleep per frame lets pool threads deliver.
            // Before that there is nothing to wait for and frames run at full speed.
            if (m_platform.requestCount > 0) Thread.Sleep(1);
        }
        // The condition may have come true in the very last frame, after the check inside the
        // loop.
        return done();
    }

    private AdsService Loaded(int gdpr = 2)
    {
        // Consent has to be recorded before the wait, because nothing is requested while the
        // status is 0.
        profile.gdprStatus = gdpr;
        var ads = AdsService.instance!;
        Assert.True(Pump(ads.IsVideoAvailable), "no video came");
        return ads;
    }

    private float SoundDb()
    {
        SoundManager.instance!.audioMixer!.GetFloat(SoundManager.SoundsVolume, out var db);
        return db;
    }

    [Fact]
    public void Nothing_is_asked_for_before_the_consent_decision_and_the_first_request_follows_about_three_seconds_after()
    {
        profile.gdprStatus = 0;
        var ads = AdsService.instance!;
        // Ten seconds is well beyond the usual wait of about three, so a count of zero comes from
        // the missing decision and not from the clock.
        engine.AdvanceRealTime(10);
        Assert.Equal(0, m_platform.requestCount);

        profile.gdprStatus = 1;
        var decided = Time.realtimeSinceStartup;
        Assert.True(engine.RunUntil(() => m_platform.requestCount > 0, 600));
        Assert.InRange(Time.realtimeSinceStartup - decided, 2.9f, 4.1f); // the next consent look, then the refill wait
        Assert.Equal(AdsService.LoadingState.Loading, ads.state);
    }

    [Theory]
    [InlineData(1, true)]   // declined: non-personalised videos only
    [InlineData(2, false)]  // agreed, or not required here
    public void Requests_ask_for_non_personalised_videos_unless_the_player_agreed(int gdpr, bool npa)
    {
        Loaded(gdpr);
        var request = m_platform.lastRequest!;
        // Declined needs the key with the value "1"; for a player who agreed, an absent key or
        // another value passes.
        Assert.Equal(npa, request.extras.TryGetValue("npa", out var v) && v == "1");
        Assert.True(log.Contains("rewarded video requested"));
    }

    [Fact]
    public void A_video_watched_to_the_end_mutes_the_game_while_it_plays_and_pays_one_frame_after_it_closes()
    {
        var ads = Loaded();
        var calls = new List<(bool rewarded, int frame)>();
        // -1 stands for "still muted", so only the first audible frame is recorded.
        var unmutedFrame = -1;
        ads.ShowVideo(r => calls.Add((r, Time.frameCount)));
        // Showing uses up the loaded video at once.
        Assert.False(ads.IsVideoAvailable());
        var overlay = m_presenter.current!;
        Assert.True(Pump(() => SoundDb() <= SoundManager.SilentDb, 1));

        Assert.True(Pump(() =>
        {
            // Pump evaluates this before each frame, so no frame is missed. If sound is back in
            // frame 100, the callback has to carry frame 101.
            if (unmutedFrame < 0 && SoundDb() > SoundManager.SilentDb) unmutedFrame = Time.frameCount;
            return calls.Count > 0;
        }, RewardedVideoOverlay.Duration + 2));
        Assert.False(overlay);
        Assert.Equal([(true, unmutedFrame + 1)], calls);
        Assert.Equal(0f, SoundDb());
        Assert.True(m_platform.requestCount >= 2, "a closed video asks for the next one at once");
    }

    [Fact]
    public void A_skipped_video_reports_no_reward_and_cannot_be_skipped_in_its_first_three_seconds()
    {
        var ads = Loaded();
        // Null means no callback yet, which keeps it apart from false, a close without reward.
        bool? rewarded = null;
        ads.ShowVideo(r => rewarded = r);
        var overlay = m_presenter.current!;
        engine.AdvanceRealTime(1);
        // The event is invoked directly rather than by a pointer press, so the overlay has to
        // ignore the skip itself.
        overlay.skipButton!.onClick.Invoke();
        Assert.False(overlay.skipButton.interactable);
        engine.RunFrames(2);
        Assert.True(overlay);

        engine.AdvanceRealTime(RewardedVideoOverlay.SkipAfter);
        Assert.True(overlay.skipButton.interactable);
        overlay.skipButton.onClick.Invoke();
        Assert.True(Pump(() => rewarded is not null, 2));
        Assert.False(rewarded);
    }

    [Fact]
    public void Without_a_loaded_video_show_does_nothing_and_never_calls_back()
    {
        // Consent is given, which leaves the missing network as the only thing holding requests
        // back.
        profile.gdprStatus = 2;
        Reachability.overrideValue = NetworkReachability.NotReachable;
        var ads = AdsService.instance!;
        var called = false;
        engine.AdvanceRealTime(8);
        Assert.Equal(0, m_platform.requestCount); // no network, no request
        ads.ShowVideo(_ => called = true);
        engine.AdvanceRealTime(12);
        Assert.Null(m_presenter.current);
        Assert.False(called);
        Assert.False(ads.IsVideoAvailable());
    }

    [Theory]
    [InlineData(0.04f, true)]
    [InlineData(0.05f, false)]
    public void A_quiet_player_gets_a_muted_video(float soundVolume, bool muted)
    {
        var ads = Loaded();
        // The level changes after loading and before showing, so the mute has to follow the level
        // at the time of the show. 0.05 already counts as audible.
        profile.soundVolume = soundVolume;
        ads.ShowVideo(null);
        Assert.Equal(muted, m_platform.muted);
        Assert.Equal(muted, m_presenter.current!.source!.mute);
    }

    [Fact]
    public void A_failed_load_is_logged_and_retried_on_the_next_round()
    {
        // Set before Loaded starts the wait, so the first request fails and the second succeeds:
        // two requests in all.
        m_platform.failNextLoad = "no fill";
        var ads = Loaded();
        Assert.Equal(2, m_platform.requestCount);
        Assert.True(log.Contains("failed to load: no fill"));
        Assert.True(ads.IsVideoAvailable());
    }
}
