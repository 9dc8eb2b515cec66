using OrvanKite.Engine;

namespace OrvanKite.Game.Audio;

/// <summary>Plays its clip through the sound manager; wired to widget or animation events.</summary>
public sealed class PlaySound : Component
{
    public AudioClip? clip;

    public void Play() => SoundManager.current?.PlayOneShot(clip);
}
