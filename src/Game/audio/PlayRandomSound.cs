using OrvanKite.Engine;

namespace OrvanKite.Game.Audio;

/// <summary>When created, plays one of its clips (chosen at random) once through its own source, an effects sound.</summary>
public sealed class PlayRandomSound : Component
{
    public List<AudioClip> clips = new();

    /// <summary>What this play picked (none for an empty list).</summary>
    public AudioClip? played { get; private set; }

    protected override void Awake()
    {
        if (clips.Count == 0) return;
        var source = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        source.outputAudioMixerGroup ??= SoundManager.SoundsGroup;
        played = clips[Random.Shared.Next(clips.Count)];
        if (played is not null) source.PlayOneShot(played);
    }
}
