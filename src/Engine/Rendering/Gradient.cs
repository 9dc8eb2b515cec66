namespace OrvanKite.Engine;

/// <summary>A colour that changes along 0..1: keys sorted by time, linear in between.</summary>
[Serializable]
public sealed class Gradient
{
    public GradientKey[] keys = [new(0f, Color.white), new(1f, Color.white)];

    public Gradient() { }

    public Gradient(params GradientKey[] keys)
    {
        this.keys = keys.OrderBy(k => k.time).ToArray();
    }

    /// <summary>From one colour to another.</summary>
    public static Gradient Between(Color start, Color end) => new(new GradientKey(0f, start), new GradientKey(1f, end));

    public Color Evaluate(float t)
    {
        var k = keys;
        if (k.Length == 0) return Color.white;
        if (t <= k[0].time) return k[0].color;
        for (var i = 1; i < k.Length; i++)
        {
            if (t > k[i].time) continue;
            var span = k[i].time - k[i - 1].time;
            return Color.Lerp(k[i - 1].color, k[i].color, span > 0 ? (t - k[i - 1].time) / span : 1f);
        }
        return k[^1].color;
    }
}

// The members are declared as fields: templates store fields, and the properties a positional
// record would make keep their values in hidden fields that templates never fill.
public record struct GradientKey(float time, Color color)
{
    public float time = time;
    public Color color = color;
}

/// <summary>A value picked between two bounds (equal bounds give a constant).</summary>
public record struct FloatRange(float min, float max)
{
    public float min = min;
    public float max = max;

    public static implicit operator FloatRange(float constant) => new(constant, constant);
    public readonly float Lerp(float t) => min + (max - min) * t;
}
