namespace OrvanKite.Engine;

/// <summary>How a renderer's colours combine with what is already drawn.</summary>
public enum BlendMode : byte
{
    Alpha,
    Additive,
}

/// <summary>
/// A shader choice plus named parameters. Renderers read the parameters the look depends on:
/// "_Glow" (a colour: a soft additive halo around what is drawn; clear for none) and
/// "_SoftHardMix" (0 = soft, feathered edges; 1 = hard, crisp edges). Shader "Additive" adds
/// light instead of covering what is behind.
/// </summary>
public sealed class Material : EngineObject
{
    public const string GlowProperty = "_Glow";
    public const string SoftHardMixProperty = "_SoftHardMix";

    private readonly Dictionary<string, float> m_floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> m_colors = new(StringComparer.Ordinal);

    public Material(string shader = "Sprites/Default", string? name = null)
    {
        this.shader = shader;
        this.name = name ?? shader;
    }

    public Material(Material source) : this(source.shader, source.name)
    {
        foreach (var (k, v) in source.m_floats) m_floats[k] = v;
        foreach (var (k, v) in source.m_colors) m_colors[k] = v;
        color = source.color;
        glow = source.glow;
        glowColor = source.glowColor;
        softHardMix = source.softHardMix;
    }

    private string m_shader = "";

    public string shader
    {
        get => m_shader;
        set
        {
            m_shader = value ?? "";
            blend = m_shader.Contains("Additive", StringComparison.OrdinalIgnoreCase) ? BlendMode.Additive : BlendMode.Alpha;
        }
    }

    /// <summary>The main tint, multiplied into the renderer's colour.</summary>
    public Color color { get; set; } = Color.white;

    /// <summary>From the shader's name: "Additive" shaders add light.</summary>
    public BlendMode blend { get; private set; }

    // The two parameters the renderers read every frame, kept in fields so drawing never looks them up.
    internal Color glowColor { get; private set; } = Color.clear;
    internal Color32 glow { get; private set; }
    internal float softHardMix { get; private set; } = 1f;

    public void SetFloat(string property, float value)
    {
        m_floats[property] = value;
        if (property == SoftHardMixProperty) softHardMix = Mathf.Clamp01(value);
    }

    public float GetFloat(string property) => m_floats.TryGetValue(property, out var v) ? v : 0f;

    public void SetColor(string property, Color value)
    {
        m_colors[property] = value;
        if (property == GlowProperty)
        {
            glowColor = value;
            glow = value;
        }
        else if (property == "_Color") color = value;
    }

    public Color GetColor(string property) =>
        m_colors.TryGetValue(property, out var v) ? v : property == "_Color" ? color : Color.clear;

    public bool HasProperty(string property) => m_floats.ContainsKey(property) || m_colors.ContainsKey(property);

    protected internal override EngineObject CloneAsset() => new Material(this);
}
