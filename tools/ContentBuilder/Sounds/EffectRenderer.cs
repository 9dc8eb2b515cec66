namespace OrvanKite.ContentBuilder.Sounds;

/// <summary>Renders an effect: each voice glides exponentially between its pitches, rises over its attack and dies away over its length.</summary>
public static class EffectRenderer
{
    public static float[] Render(EffectRecipe e, int rate)
    {
        var end = e.voices.Count == 0 ? 0.01f : e.voices.Max(v => v.start + v.length);
        var buffer = new float[(int)MathF.Ceiling(end * rate) + 1];
        // Seeded from the name's characters (string hashes change between runs): the same source gives the same bytes.
        var noise = new Random(e.name.Aggregate(17, (h, c) => h * 31 + c) & 0x7fffffff);
        foreach (var v in e.voices) Mix(v, buffer, rate, noise);
        Finish(buffer, e.gain);
        return buffer;
    }

    private static void Mix(VoiceRecipe v, float[] buffer, int rate, Random noise)
    {
        var first = (int)(v.start * rate);
        var count = (int)(v.length * rate);
        double phase = 0;
        var low = 0f;
        var fade = (int)(0.004f * rate); // a few milliseconds of fade at the end so nothing clicks
        for (var i = 0; i < count && first + i < buffer.Length; i++)
        {
            var t = (float)i / Math.Max(1, count);
            var hz = v.to is { } to ? v.from * Math.Pow(to / v.from, t) : v.from;
            var dp = hz / rate;
            var s = Synth.Wave(v.wave, phase, dp, noise);
            phase += dp;
            if (v.lowpass > 0)
            {
                var cutoff = v.lowpassTo is { } lt ? v.lowpass * MathF.Pow(lt / v.lowpass, t) : v.lowpass;
                low += Synth.LowpassCoefficient(cutoff, rate) * (s - low);
                s = low;
            }
            var env = MathF.Pow(10f, -v.decayDb * t / 20f);
            var sec = (float)i / rate;
            if (sec < v.attack) env *= sec / v.attack;
            if (count - i < fade) env *= (float)(count - i) / fade;
            buffer[first + i] += s * env * v.gain;
        }
    }

    /// <summary>Peaks to the effect's gain, softly limited.</summary>
    internal static void Finish(float[] buffer, float gain)
    {
        var peak = 1e-6f;
        foreach (var s in buffer) peak = MathF.Max(peak, MathF.Abs(s));
        for (var i = 0; i < buffer.Length; i++) buffer[i] = MathF.Tanh(buffer[i] / peak * gain * 1.1f) / MathF.Tanh(1.1f);
    }
}

/// <summary>Renders a loop whose last sample leads straight into its first.</summary>
public static class LoopRenderer
{
    public static float[] Render(LoopRecipe l, int rate)
    {
        var n = l.seconds * rate;
        var buffer = new float[n];
        foreach (var p in l.partials)
        {
            // Whole-number frequencies over whole seconds: every partial completes its cycles.
            var hz = MathF.Round(p[0]);
            for (var i = 0; i < n; i++) buffer[i] += p[1] * (float)Math.Sin(2 * Math.PI * hz * i / rate);
        }
        if (l.noise > 0)
        {
            // Noise filtered around the loop twice, so the filter's state at the end is the state at the start.
            var rnd = new Random(7);
            var raw = new float[n];
            for (var i = 0; i < n; i++) raw[i] = (float)(rnd.NextDouble() * 2 - 1);
            var a = Synth.LowpassCoefficient(l.noiseLowpass, rate);
            var y = 0f;
            for (var pass = 0; pass < 2; pass++)
                for (var i = 0; i < n; i++)
                {
                    y += a * (raw[i] - y);
                    if (pass == 1) buffer[i] += y * l.noise * 4f;
                }
        }
        if (l.wobbleHz > 0)
        {
            var w = MathF.Round(l.wobbleHz);
            for (var i = 0; i < n; i++) buffer[i] *= 1f - l.wobbleDepth * 0.5f * (1f + (float)Math.Sin(2 * Math.PI * w * i / rate));
        }
        EffectRenderer.Finish(buffer, l.gain);
        return buffer;
    }
}
