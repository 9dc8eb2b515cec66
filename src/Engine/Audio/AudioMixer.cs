namespace OrvanKite.Engine;

/// <summary>
/// Groups found by path ("Master/Sound/Engine") and exposed decibel parameters that drive a
/// group's volume ("VolumeSound" → "Master/Sound"). Settings screens turn a slider into decibels
/// and call <see cref="SetFloat"/>; every source routed below that group follows.
/// </summary>
public sealed class AudioMixer : EngineObject
{
    /// <summary>Decibels at and below which a group is silent.</summary>
    public const float SilentDb = -80f;

    private readonly List<AudioMixerGroup> m_groups = new();
    private readonly Dictionary<string, AudioMixerGroup> m_exposed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> m_defaults = new(StringComparer.Ordinal);

    public AudioMixer(string name = "Mixer")
    {
        this.name = name;
        master = new AudioMixerGroup(this, "Master", null);
        m_groups.Add(master);
    }

    /// <summary>The game's layout: Master, Master/Sound, Master/Sound/Engine, Master/Music, with "VolumeSound" and "VolumeMusic" exposed.</summary>
    public static AudioMixer CreateDefault()
    {
        var m = new AudioMixer("Main");
        m.AddGroup("Master/Sound/Engine");
        m.AddGroup("Master/Music");
        m.ExposeParameter("VolumeSound", "Master/Sound");
        m.ExposeParameter("VolumeMusic", "Master/Music");
        m.ExposeParameter("VolumeMaster", "Master");
        return m;
    }

    public AudioMixerGroup master { get; }
    public IReadOnlyList<AudioMixerGroup> groups => m_groups;

    /// <summary>Adds the groups along <paramref name="path"/> that do not exist yet (the path starts at "Master"); returns the last.</summary>
    public AudioMixerGroup AddGroup(string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || parts[0] != master.name) throw new ArgumentException($"a group path starts at \"{master.name}\": \"{path}\"", nameof(path));
        var g = master;
        for (var i = 1; i < parts.Length; i++)
        {
            var next = m_groups.Find(x => ReferenceEquals(x.parent, g) && x.name == parts[i]);
            if (next is null)
            {
                next = new AudioMixerGroup(this, parts[i], g);
                m_groups.Add(next);
            }
            g = next;
        }
        return g;
    }

    /// <summary>The group with exactly this path, or null.</summary>
    public AudioMixerGroup? FindGroup(string path) => m_groups.Find(g => g.path == path);

    /// <summary>Groups whose path is <paramref name="subPath"/> or ends with "/" + it ("Sound" finds "Master/Sound"); an empty path gives all.</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        if (string.IsNullOrEmpty(subPath)) return m_groups.ToArray();
        return m_groups.Where(g => g.path == subPath || g.path.EndsWith("/" + subPath, StringComparison.Ordinal)).ToArray();
    }

    public void ExposeParameter(string parameter, string groupPath)
    {
        var g = FindGroup(groupPath) ?? throw new ArgumentException($"no mixer group \"{groupPath}\"", nameof(groupPath));
        m_exposed[parameter] = g;
        m_defaults[parameter] = g.volumeDb;
    }

    public IEnumerable<string> exposedParameters => m_exposed.Keys;

    /// <summary>Sets an exposed parameter in decibels; false (and nothing changes) if no such parameter is exposed.</summary>
    public bool SetFloat(string parameter, float db)
    {
        if (!m_exposed.TryGetValue(parameter, out var g)) return false;
        g.volumeDb = float.IsFinite(db) ? MathF.Min(db, 20f) : SilentDb;
        return true;
    }

    public bool GetFloat(string parameter, out float db)
    {
        db = 0;
        if (!m_exposed.TryGetValue(parameter, out var g)) return false;
        db = g.volumeDb;
        return true;
    }

    /// <summary>Puts the parameter back to the value it had when it was exposed.</summary>
    public bool ClearFloat(string parameter)
    {
        if (!m_exposed.TryGetValue(parameter, out var g)) return false;
        g.volumeDb = m_defaults[parameter];
        return true;
    }

    public static float DbToLinear(float db) => db <= SilentDb ? 0f : MathF.Pow(10f, db / 20f);

    /// <summary>A 0..1 slider value as decibels (0 → silent, 1 → 0 dB).</summary>
    public static float LinearToDb(float linear) => linear <= 1e-4f ? SilentDb : 20f * MathF.Log10(linear);
}
