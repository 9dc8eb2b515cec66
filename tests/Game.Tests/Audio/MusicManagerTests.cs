/*
 * Checks which track the music manager plays, where in the clip it starts and how its volume
 * moves. Tests ask for music through the states hook or PlayMusic, where a first argument of true
 * means race and false means menu. They then step the loop by the fixed time step, often until the
 * manager reports itself settled, and read its audio source and the voices the recording device
 * wrote down.
 */
using OrvanKite.Engine;
using OrvanKite.Game.Audio;
using OrvanKite.Game.States;

namespace OrvanKite.Game.Tests.Audio;

public class MusicManagerTests : AudioTest
{
    private readonly MusicManager m_music;

    public MusicManagerTests()
    {
        SoundManager.instance!.SetMusicVolume(1f);
        m_music = MusicManager.instance!;
        // A fixed seed makes the picks repeat from run to run, so the eight-round test below does
        // not depend on luck.
        m_music.random = new Random(5);
    }

    private AudioSource source => m_music.source!;

    /// <summary>
    /// Call it after music was asked for; it fails the test if the fade has not settled within the
    /// limit.
    /// </summary>
    private void FadeIn() => Assert.True(engine.RunUntil(() => m_music.isSettled, 3000, Time.fixedDeltaTime));

    [Fact]
    public void The_first_menu_track_starts_at_its_beginning_and_fades_up_to_the_music_level()
    {
        StatesManager.hooks.playMusic!(false, false); // what a menu state asks when it activates
        engine.RunFixedSteps();
        Assert.Equal("menu", source.clip!.name);
        var voice = Assert.Single(Played("menu"));
        Assert.Equal(0f, voice.startTime);
        Assert.False(voice.loop); // its end brings the next track
        FadeIn();
        Assert.InRange(source.volume, 0.29f, MusicManager.MaxMusicVolume);
    }

    [Fact]
    public void Two_menu_states_in_a_row_do_not_restart_the_music()
    {
        StatesManager.hooks.playMusic!(false, false);
        FadeIn();
        // Taken after the fade, so a restart would put the playing position back below it.
        var time = source.time;
        StatesManager.hooks.playMusic!(false, false);
        engine.RunFixedSteps(20);
        Assert.Single(Played("menu"));
        Assert.True(source.time > time);
        Assert.InRange(source.volume, 0.29f, MusicManager.MaxMusicVolume);
    }

    [Fact]
    public void The_first_race_plays_race_music_even_though_no_menu_came_before()
    {
        StatesManager.hooks.playMusic!(true, false);
        engine.RunFixedSteps();
        Assert.Contains(source.clip!.name, new[] { "battle1", "battle2" });
    }

    [Fact]
    public void From_the_menu_to_the_race_the_menu_fades_out_and_a_race_track_fades_in_at_a_whole_second_of_its_first_half()
    {
        m_music.PlayMusic(false, false);
        FadeIn();
        m_music.PlayMusic(true, false);
        var volumes = new List<float>();
        // The condition doubles as a sampler: it notes the volume at each check and stops at the
        // first one where the clip is no longer the menu track.
        Assert.True(engine.RunUntil(() =>
        {
            volumes.Add(source.volume);
            return source.clip?.name != "menu";
        }, 2000, Time.fixedDeltaTime));
        Assert.True(volumes.Count > 5, "the menu track was cut, not faded");
        var fadeOut = volumes[..^1]; // the last is the new track's quiet start
        // Pairs each sample with the next: 0.30, 0.28, 0.28 passes, while a rise beyond float
        // rounding fails.
        Assert.True(fadeOut.Zip(fadeOut.Skip(1)).All(p => p.Second <= p.First + 1e-6f), "the fade-out went up");
        Assert.True(Played("menu").Single().stopped);

        var race = Assert.Single(device.voices, v => v.clip.StartsWith("battle"));
        Assert.Equal(MathF.Round(race.startTime), race.startTime);
        // The upper bound is the last whole second allowed. A 9-second clip gives 4.5, which
        // rounds to the even 4, less 1 is 3, so starts from 0 to 3 pass.
        Assert.InRange(race.startTime, 0f, MathF.Round(source.clip!.length * 0.5f) - 1);
        FadeIn();
        Assert.InRange(source.volume, 0.29f, MusicManager.MaxMusicVolume);
    }

    [Fact]
    public void A_later_menu_track_starts_at_a_random_second_and_every_race_track_can_come_up()
    {
        var starts = new List<float>();
        var tracks = new HashSet<string>();
        for (var i = 0; i < 8; i++)
        {
            m_music.PlayMusic(true, false);
            // Each switch has to finish before the next request, or the newest voice would not
            // belong to the track just asked for.
            FadeIn();
            tracks.Add(source.clip!.name);
            m_music.PlayMusic(false, false);
            FadeIn();
            starts.Add(device.voices[^1].startTime);
        }
        // The first menu track starts at zero even when a race track played before it. Later ones
        // may draw zero by chance, so one start above it is enough.
        Assert.Equal(0f, starts[0]);
        Assert.Contains(starts.Skip(1), s => s > 0);
        Assert.Equal(["battle1", "battle2"], tracks.Order());
    }

    [Fact]
    public void A_track_that_ends_is_followed_by_another_of_its_kind_with_a_fresh_fade()
    {
        m_music.PlayMusic(true, false);
        FadeIn();
        // The follower may be the same clip again, so the voice object is kept and compared by
        // reference, not by name.
        var first = device.voices[^1];
        // Run the clock to the end of the track.
        var left = source.clip!.length - source.time;
        engine.AdvanceRealTime(left + 0.1, 0.1f);
        // The ended track's (silent) fade-out runs first, then the next one starts.
        Assert.True(engine.RunUntil(() => !ReferenceEquals(device.voices[^1], first), 200, Time.fixedDeltaTime));
        var next = device.voices[^1];
        Assert.NotSame(first, next);
        Assert.StartsWith("battle", next.clip);
        Assert.True(m_music.isBattleMusic);
        // A settled track sits at 0.29 or more, so a level under 0.2 shows that the fade began
        // anew.
        Assert.True(source.volume < 0.2f, "the next track should start quietly and fade in");
    }
}
