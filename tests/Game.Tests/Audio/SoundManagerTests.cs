/*
 * Checks the sound manager and the components that make sounds: levels in decibels, the bundle's
 * mixer, muting, the clip behind each effect call, and the button, countdown, random and race
 * effects. A test acts through the manager or a component, then reads the mixer's parameters or
 * the recording device's voices, which are listed in the order they started. The device is new for
 * each test, so voice counts cover everything played since the test began.
 */
using OrvanKite.Engine;
using OrvanKite.Game.Audio;

namespace OrvanKite.Game.Tests.Audio;

public class SoundManagerTests : AudioTest
{
    /// <summary>
    /// The levels follow 20·log10(level): 0.5 gives -6.0206 and 0.1 gives -20. Zero has no finite
    /// logarithm, so it maps to the fixed -144.
    /// </summary>
    [Theory]
    [InlineData(0f, -144f)]     // silence is far below the mixer's floor
    [InlineData(1f, 0f)]        // full level leaves the group untouched
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0.1f, -20f)]
    public void Levels_turn_into_decibels(float linear, float db) => Assert.Equal(db, SoundManager.LinearToDB(linear), 3);

    [Fact]
    public void The_mixer_comes_from_the_bundle_with_its_groups_and_the_effects_go_through_the_sound_group()
    {
        var sm = SoundManager.instance!;
        var mixer = sm.audioMixer!;
        Assert.Same(mixer, AudioSystem.For(engine.loop).mixer);
        Assert.Equal(SoundManager.MixerName, mixer.name);
        foreach (var path in new[] { "Master/Sound", "Master/Sound/Engine", "Master/Music" }) Assert.NotNull(mixer.FindGroup(path));
        // Sorted first, so the mixer may expose its parameters in any order.
        Assert.Equal(["VolumeMaster", "VolumeMusic", "VolumeSound"], mixer.exposedParameters.Order());

        sm.SetSoundsVolume(0.5f);
        sm.PlayButtonClick();
        var click = Assert.Single(Played("button"));
        Assert.Equal(0.5f, click.volume, 3); // the sound group's level reaches the voice
    }

    [Fact]
    public void Volumes_follow_the_profile_and_a_hard_mute_silences_both_until_it_is_lifted()
    {
        // The profile is filled before the manager is first used here, since the levels are read
        // when it starts.
        profile.soundVolume = 0.5f;
        profile.musicVolume = 0.25f;
        var sm = SoundManager.instance!;
        engine.RunFrames(2); // the volumes are set when it starts
        var mixer = sm.audioMixer!;
        Assert.True(mixer.GetFloat("VolumeSound", out var sound));
        Assert.True(mixer.GetFloat("VolumeMusic", out var music));
        // 0.5 of full level is -6.02 dB, and 0.25, half of that again, is -12.04 dB.
        Assert.Equal(-6.02f, sound, 2);
        Assert.Equal(-12.04f, music, 2);

        sm.HardMute();
        mixer.GetFloat("VolumeSound", out sound);
        mixer.GetFloat("VolumeMusic", out music);
        Assert.Equal([-144f, -144f], [sound, music]);
        Assert.Equal(0f, mixer.FindGroup("Master/Sound/Engine")!.gain); // the engines are under the sound group

        // The same decibels as before the mute have to return, without the test setting a volume
        // again.
        sm.HardUnmute();
        mixer.GetFloat("VolumeSound", out sound);
        mixer.GetFloat("VolumeMusic", out music);
        Assert.Equal(-6.02f, sound, 2);
        Assert.Equal(-12.04f, music, 2);
    }

    [Fact]
    public void Every_effect_plays_its_own_clip_and_one_shots_overlap()
    {
        var sm = SoundManager.instance!;
        sm.PlayButtonClick();
        sm.PlayBuy();
        sm.PlayGift();
        sm.PlayCountDown();
        sm.PlayQuestPanel();
        sm.PlayUnlockWorld();
        // True plays the start sound and false the finish sound.
        sm.PlayStartFinish(true);
        sm.PlayStartFinish(false);
        sm.PlayStartFinish(true);
        Assert.Equal(["button", "buy", "gift", "countdown", "quest", "unlock", "start", "finish", "start"], device.voices.Select(v => v.clip));
        Assert.All(device.voices, v => Assert.False(v.stopped)); // nothing cut the previous one short
    }

    [Fact]
    public void A_button_with_a_button_sound_clicks_and_stops_after_the_sound_is_gone()
    {
        // Reading the instance makes sure the manager is there before the button clicks.
        Assert.NotNull(SoundManager.instance);
        var go = new GameObject("Button");
        var button = go.AddComponent<Button>();
        var sound = go.AddComponent<ButtonSound>();
        button.onClick.Invoke();
        Assert.Single(Played("button"));
        // DestroyImmediate acts within the call, so the next click needs no frame in between. The
        // count staying at one shows that the component took its listener with it.
        EngineObject.DestroyImmediate(sound);
        button.onClick.Invoke();
        Assert.Single(Played("button"));
    }

    [Fact]
    public void The_race_countdown_beeps_once_for_each_of_three_two_one_and_again_on_a_restart()
    {
        Assert.NotNull(SoundManager.instance); // the game brings it up at start
        var go = new GameObject("Countdown");
        go.AddComponent<CanvasGroup>();
        var countdown = go.AddComponent<OrvanKite.Game.UI.Screens.CountdownAnimation>();
        countdown.Play();
        Assert.True(engine.RunUntil(() => !countdown.isPlaying, 600, Time.fixedDeltaTime));
        Assert.Equal(3, Played("countdown").Count());
        countdown.Play();
        // Long enough for the first beep and too short for the second, so the interrupted run adds
        // exactly one.
        engine.RunFrames(10);
        countdown.Stop(); // the race left during the countdown
        countdown.Play();
        Assert.True(engine.RunUntil(() => !countdown.isPlaying, 600, Time.fixedDeltaTime));
        Assert.Equal(7, Played("countdown").Count()); // 3, then the cut "3", then 3 more
    }

    [Fact]
    public void A_random_sound_plays_one_of_its_clips_once_and_an_empty_list_plays_nothing()
    {
        var clip = bundle.LoadAsset<AudioClip>("checkpoint")!;
        var template = new GameObject("Fx");
        // An inactive template stays silent while its clip list is filled. The copy starts
        // inactive too and plays only when switched on, so a single voice is expected.
        template.SetActive(false);
        template.AddComponent<PlayRandomSound>().clips.Add(clip);
        EngineObject.Instantiate(template).SetActive(true);
        var played = Assert.Single(device.voices);
        Assert.Equal("checkpoint", played.clip);

        var empty = new GameObject("Quiet");
        empty.SetActive(false);
        var quiet = empty.AddComponent<PlayRandomSound>();
        empty.SetActive(true);
        // With no clip to choose, nothing is recorded as played, and the one voice below is still
        // the checkpoint from before.
        Assert.Null(quiet.played);
        Assert.Single(device.voices);
    }

    [Fact]
    public void The_race_effects_carry_their_sounds_and_live_until_they_have_played()
    {
        SoundManager.instance!.SetSoundsVolume(1f);
        // Instantiating the prefab is enough to start its sound; no play call is made.
        var fx = EngineObject.Instantiate(bundle.LoadAsset<GameObject>("TinyExplosion")!);
        Assert.Equal("explosion", Assert.Single(device.voices).clip);
        engine.AdvanceRealTime(0.6); // longer than the flash, shorter than the sound
        Assert.True(fx);
        // 2.1 seconds have now passed in total, enough for the sound to end and the effect to
        // destroy itself. A destroyed engine object tests as false.
        engine.AdvanceRealTime(1.5);
        Assert.False(fx);

        EngineObject.Instantiate(bundle.LoadAsset<GameObject>("CheckpointFx")!);
        Assert.Equal("checkpoint", device.voices[^1].clip);
        // Read from the prefab itself, without an instance, because only its audio settings matter
        // here.
        var ship = bundle.LoadAsset<GameObject>("Ship")!.GetComponent<AudioSource>()!;
        Assert.Equal(("engine", true, "Master/Sound/Engine"), (ship.clip!.name, ship.loop, ship.outputAudioMixerGroup));
    }
}
