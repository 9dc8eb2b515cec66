namespace OrvanKite.Engine;

/// <summary>A sound: encoded bytes (WAV, Ogg Vorbis) and the format's extension, decoded by the audio device.</summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(string name, byte[] data, string extension)
    {
        this.name = name;
        this.data = data;
        this.extension = extension.StartsWith('.') ? extension : "." + extension;
    }

    public byte[] data { get; }

    /// <summary>".wav" or ".ogg".</summary>
    public string extension { get; }

    /// <summary>Length in seconds, once known (the audio device fills it in when it decodes the clip).</summary>
    public float length { get; set; }

    /// <summary>The device's decoded sound (owned and released by the audio device).</summary>
    public object? nativeHandle { get; set; }
}
