namespace OrvanKite.Engine;

/// <summary>A bus of the mixer: its sources are scaled by its volume and by every group above it.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        audioMixer = mixer;
        this.name = name;
        this.parent = parent;
        path = parent is null ? name : parent.path + "/" + name;
    }

    public AudioMixer audioMixer { get; }
    public string name { get; }
    public AudioMixerGroup? parent { get; }

    /// <summary>"Master/Sound/Engine".</summary>
    public string path { get; }

    /// <summary>Attenuation in decibels (0 = unchanged, −80 and below = silent).</summary>
    public float volumeDb { get; internal set; }

    /// <summary>The linear gain of this group and all above it.</summary>
    public float gain
    {
        get
        {
            var g = 1f;
            for (var x = this; x is not null; x = x.parent) g *= AudioMixer.DbToLinear(x.volumeDb);
            return g;
        }
    }

    public override string ToString() => path;
}
