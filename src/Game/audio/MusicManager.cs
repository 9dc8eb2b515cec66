using System.Collections;
using OrvanKite.Engine;
using OrvanKite.Game.Online;
using OrvanKite.Game.Runtime;
using OrvanKite.Game.States;

namespace OrvanKite.Game.Audio;

/// <summary>
/// The menu track or one of the race tracks, with a fade between them on physics steps. The very
/// first menu track starts at its beginning, every later one (and every race track) at a random
/// whole second of its first half; when a track ends the next one of its kind fades in.
/// </summary>
public sealed class MusicManager : ComponentSingleton<MusicManager>, IKeepAliveSingleton
{
    public const float MaxMusicVolume = 0.3f;
    private static readonly WaitForFixedUpdate s_step = new();

    public AudioClip? MenuMusic;
    public List<AudioClip> BattleMusic = new();

    /// <summary>Picks race tracks and start points; tests give it a seed.</summary>
    public Random random = new();

    private Routine? m_switchMusicRoutine;
    private AudioSource? m_source;
    private bool m_initialized;
    private bool m_lastIsBattleMusic = true;
    private Action<bool, bool>? m_hook;

    public AudioSource? source => m_source;
    public bool isBattleMusic => m_lastIsBattleMusic;
    public bool isSwitching => m_switchMusicRoutine is not null;

    /// <summary>The current track has faded in and plays on at the music level.</summary>
    public bool isSettled { get; private set; }

    protected override void Initialization()
    {
        var bundle = MainBundleLoader.mainBundle;
        if (bundle is not null)
        {
            if (MenuMusic is null && bundle.Contains("menu")) MenuMusic = bundle.LoadAsset<AudioClip>("menu");
            if (BattleMusic.Count == 0)
                foreach (var name in new[] { "battle1", "battle2" })
                    if (bundle.Contains(name) && bundle.LoadAsset<AudioClip>(name) is { } clip) BattleMusic.Add(clip);
        }
        m_source = gameObject.AddComponent<AudioSource>();
        var mixer = SoundManager.current?.audioMixer ?? AudioSystem.current?.mixer;
        m_source.outputAudioMixerGroup = mixer?.FindMatchingGroups(SoundManager.MusicGroup).FirstOrDefault()?.path ?? SoundManager.MusicGroup;
        m_source.volume = 0f;
        m_hook = (battle, force) => PlayMusic(battle, force);
        StatesManager.hooks.playMusic = m_hook;
    }

    protected override void Finalization()
    {
        if (ReferenceEquals(StatesManager.hooks.playMusic, m_hook)) StatesManager.hooks.playMusic = null;
    }

    public void PlayMusic(bool battle, bool force)
    {
        // The right kind is already on (or on its way). Before any track has been put on there is
        // nothing playing yet, whatever kind was last asked for, so the first request always plays.
        var started = m_source is { clip: not null } || m_switchMusicRoutine is not null;
        if (!force && m_lastIsBattleMusic == battle && started) return;
        m_lastIsBattleMusic = battle;
        isSettled = false;
        if (m_switchMusicRoutine is not null) StopRoutine(m_switchMusicRoutine);
        m_switchMusicRoutine = null;
        if (battle)
        {
            var track = BattleMusic.Count > 0 ? BattleMusic[random.Next(BattleMusic.Count)] : null;
            m_switchMusicRoutine = StartRoutine(SwitchMusic(track, true, 2f, 0.2f));
        }
        else
        {
            m_switchMusicRoutine = StartRoutine(SwitchMusic(MenuMusic, m_initialized, 2f, 1.5f));
            m_initialized = true;
        }
    }

    public IEnumerator SwitchMusic(AudioClip? clip, bool randomize, float speedOff, float speedOn)
    {
        var source = m_source!;
        var t = 0f;
        while (source.clip is not null && source.volume > 0.01f)
        {
            yield return s_step;
            source.volume = Lerp(source.volume, 0f, t * 0.25f);
            t = MathF.Min(1f, t + Time.fixedDeltaTime * speedOff);
            yield return null;
        }
        source.Stop();
        source.clip = clip;
        if (clip is not null)
        {
            source.volume = 0.05f;
            AudioSystem.current?.EnsureLoaded(clip);
            var half = (int)MathF.Round(clip.length * 0.5f);
            source.time = randomize && half > 0 ? random.Next(0, half) : 0f;
            source.Play();
            if (Application.inBackground) source.Pause(); // queued while the player is away: it waits for them
        }
        t = 0f;
        while (source.clip is not null && source.volume < MaxMusicVolume - 0.01f)
        {
            yield return s_step;
            source.volume = Lerp(source.volume, MaxMusicVolume, t * 0.25f);
            t = MathF.Min(1f, t + Time.fixedDeltaTime * speedOn);
            yield return null;
        }
        isSettled = true;
        while (source.clip is not null)
        {
            if (!source.isPlaying && !source.isPaused)
            {
                // The track ended: the next of its kind, with a fresh fade (this routine is done).
                m_switchMusicRoutine = null;
                PlayMusic(m_lastIsBattleMusic, true);
                yield break;
            }
            yield return null;
        }
        m_switchMusicRoutine = null;
    }

    // The music stops where it is while the window is in the background and goes on from there.
    protected override void OnApplicationFocus(bool focused) => FollowWindow();
    protected override void OnApplicationPause(bool paused) => FollowWindow();

    private void FollowWindow()
    {
        if (m_source is null) return;
        if (Application.inBackground) m_source.Pause();
        else m_source.UnPause();
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}
