using OrvanKite.Engine;
using OrvanKite.Game.Online;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Runtime;

namespace OrvanKite.Game.Audio;

/// <summary>
/// The game's one-shot effects and its two volume levels. Every sound goes through the mixer of
/// the content bundle ("Mixer"); the effects through "Master/Sound", whose level (and the
/// music's) is an exposed decibel parameter the settings move.
/// </summary>
public sealed class SoundManager : ComponentSingleton<SoundManager>, IKeepAliveSingleton
{
    public const string MixerName = "Mixer";
    public const string SoundsGroup = "Master/Sound";
    public const string EngineGroup = "Master/Sound/Engine";
    public const string MusicGroup = "Master/Music";
    public const string SoundsVolume = "VolumeSound";
    public const string MusicVolume = "VolumeMusic";

    /// <summary>What a zero volume turns into: well below anything audible.</summary>
    public const float SilentDb = -144f;

    // Set in the scene; a clip left empty is taken from the bundle by its usual name.
    [SerializeField] private AudioClip? m_button, m_buy, m_gift, m_countDown, m_quest, m_start, m_finish, m_unlock;

    private AudioSource? m_source;

    public AudioMixer? audioMixer { get; private set; }

    /// <summary>The sound manager when the game has brought one up; never creates it (a race or a screen on its own stays silent).</summary>
    public static SoundManager? current => hasInstance ? instance : null;

    protected override void Initialization()
    {
        var bundle = MainBundleLoader.mainBundle;
        audioMixer = bundle?.LoadAsset<AudioMixer>(MixerName);
        var audio = AudioSystem.current;
        if (audioMixer is not null && audio is not null) audio.mixer = audioMixer;
        else
        {
            if (audioMixer is null) Log.Warning($"SoundManager -> no \"{MixerName}\" in the content bundle, using the built-in mixer layout");
            audioMixer = audio?.mixer;
        }
        m_source = gameObject.AddComponent<AudioSource>();
        m_source.outputAudioMixerGroup = audioMixer?.FindMatchingGroups(SoundsGroup).FirstOrDefault()?.path ?? SoundsGroup;
        m_button ??= Clip(bundle, "button");
        m_buy ??= Clip(bundle, "buy");
        m_gift ??= Clip(bundle, "gift");
        m_countDown ??= Clip(bundle, "countdown");
        m_quest ??= Clip(bundle, "quest");
        m_start ??= Clip(bundle, "start");
        m_finish ??= Clip(bundle, "finish");
        m_unlock ??= Clip(bundle, "unlock");
    }

    private static AudioClip? Clip(AssetBundle? bundle, string name) =>
        bundle is not null && bundle.Contains(name) ? bundle.LoadAsset<AudioClip>(name) : null;

    protected override void Start()
    {
        if (Profile() is not { } p) return;
        SetSoundsVolume(p.soundVolume);
        SetMusicVolume(p.musicVolume);
    }

    private static global::Prefs.Models.PlayerModel? Profile()
    {
        try { return GamePrefs.hasInstance ? GamePrefs.instance!.player : null; }
        catch (Exception e)
        {
            Log.Warning("SoundManager -> no profile for the volumes: " + e.Message);
            return null;
        }
    }

    /// <summary>A 0..1 level as decibels: −144 for silence, else 20 log10 v.</summary>
    public static float LinearToDB(float v) => v <= 0f ? SilentDb : 20f * MathF.Log10(v);

    public void SetSoundsVolume(float vol) => audioMixer?.SetFloat(SoundsVolume, LinearToDB(vol));
    public void SetMusicVolume(float vol) => audioMixer?.SetFloat(MusicVolume, LinearToDB(vol));

    /// <summary>Silences everything (a video is playing).</summary>
    public void HardMute()
    {
        SetSoundsVolume(0);
        SetMusicVolume(0);
    }

    /// <summary>Back to the player's own levels.</summary>
    public void HardUnmute()
    {
        var p = Profile();
        SetSoundsVolume(p?.soundVolume ?? 1f);
        SetMusicVolume(p?.musicVolume ?? 1f);
    }

    public void PlayButtonClick() => PlayOneShot(m_button);
    public void PlayBuy() => PlayOneShot(m_buy);
    public void PlayGift() => PlayOneShot(m_gift);
    public void PlayCountDown() => PlayOneShot(m_countDown);
    public void PlayQuestPanel() => PlayOneShot(m_quest);
    public void PlayUnlockWorld() => PlayOneShot(m_unlock);
    public void PlayStartFinish(bool start) => PlayOneShot(start ? m_start : m_finish);

    /// <summary>Plays a clip once on top of whatever is playing.</summary>
    public void PlayOneShot(AudioClip? clip)
    {
        if (clip is null || m_source is null) return;
        m_source.PlayOneShot(clip);
    }
}
