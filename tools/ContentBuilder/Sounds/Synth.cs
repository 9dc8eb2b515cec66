namespace OrvanKite.ContentBuilder.Sounds;

/// <summary>The synthesiser's building blocks: oscillators, a low-pass, notes and chords.</summary>
public static class Synth
{
    /// <summary>One sample of a wave at phase <paramref name="p"/> (0..1); saw and square are softened by polyBLEP so high notes do not alias.</summary>
    public static float Wave(string wave, double p, double dp, Random noise)
    {
        p -= Math.Floor(p);
        switch (wave)
        {
            case "sine": return (float)Math.Sin(2 * Math.PI * p);
            case "triangle": return (float)(4 * Math.Abs(p - 0.5) - 1);
            case "saw": return (float)(2 * p - 1 - Blep(p, dp));
            case "square":
            {
                var v = p < 0.5 ? 1.0 : -1.0;
                v += Blep(p, dp);
                var q = p + 0.5; q -= Math.Floor(q);
                v -= Blep(q, dp);
                return (float)v;
            }
            case "noise": return (float)(noise.NextDouble() * 2 - 1);
            default: throw new ArgumentException($"unknown wave \"{wave}\"");
        }
    }

    private static double Blep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    /// <summary>The one-pole low-pass coefficient for a cut-off.</summary>
    public static float LowpassCoefficient(float cutoff, int rate) => cutoff <= 0 ? 1f : 1f - MathF.Exp(-2f * MathF.PI * cutoff / rate);

    private static readonly Dictionary<char, int> s_steps = new() { ['C'] = 0, ['D'] = 2, ['E'] = 4, ['F'] = 5, ['G'] = 7, ['A'] = 9, ['B'] = 11 };

    /// <summary>The MIDI number of a note name ("A4" = 69, "F#3", "Bb4").</summary>
    public static int Midi(string note)
    {
        if (note.Length < 2 || !s_steps.TryGetValue(char.ToUpperInvariant(note[0]), out var step)) throw new FormatException($"not a note: \"{note}\"");
        var i = 1;
        if (note[i] == '#') { step++; i++; }
        else if (note[i] == 'b') { step--; i++; }
        if (!int.TryParse(note.AsSpan(i), out var octave)) throw new FormatException($"not a note: \"{note}\"");
        return 12 * (octave + 1) + step;
    }

    public static double Hz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>The chord's root (pitch class 0..11) and its intervals above the root: "Am", "Fmaj7", "E7", "Dm7", "Gsus4".</summary>
    public static (int root, int[] intervals) Chord(string name)
    {
        if (name.Length == 0 || !s_steps.TryGetValue(char.ToUpperInvariant(name[0]), out var root)) throw new FormatException($"not a chord: \"{name}\"");
        var i = 1;
        if (i < name.Length && name[i] == '#') { root++; i++; }
        else if (i < name.Length && name[i] == 'b') { root--; i++; }
        int[] intervals = name[i..] switch
        {
            "" => [0, 4, 7],
            "m" => [0, 3, 7],
            "7" => [0, 4, 7, 10],
            "m7" => [0, 3, 7, 10],
            "maj7" => [0, 4, 7, 11],
            "sus4" => [0, 5, 7],
            "sus2" => [0, 2, 7],
            "add9" => [0, 4, 7, 14],
            var q => throw new FormatException($"unknown chord quality \"{q}\" in \"{name}\""),
        };
        return ((root + 12) % 12, intervals);
    }
}
