/*
 * Turns a track recipe into one buffer of samples that loops. Render first has Chart unfold the
 * form into a checked list of bars, then walks that list and lets each part add its notes to its
 * own ring buffer. The instruments differ only in the per-sample function they hand to Note, which
 * does the writing and the wrapping. Once the last bar is written, the lead and arpeggio rings get
 * their echo, and the five rings are summed and levelled by EffectRenderer.Finish.
 */
using System.Globalization;

namespace OrvanKite.ContentBuilder.Sounds;

/// <summary>
/// Plays a track's chart on a small band (pad, bass, arpeggio, drums and a melody instrument).
/// The track is written around a ring as long as its bars, so the tails of the last bar's notes
/// fall onto the start and the track loops without a seam.
/// </summary>
public static class TrackRenderer
{
    /// <summary>
    /// One instrument's ring, the full length of the track. Keeping instruments apart until the mix
    /// lets the echo touch only the lead and arpeggio, and gives each its own mix level.
    /// </summary>
    private sealed class Bus(int n)
    {
        public readonly float[] samples = new float[n];
    }

    public static float[] Render(TrackRecipe track, int rate, string file)
    {
        // Must come first: the unguarded Synth.Chord call in the loop below relies on Chart having
        // parsed the same chord names.
        var bars = Chart(track, file);
        var beat = 60.0 / track.bpm;
        var bar = beat * track.beatsPerBar;
        // Rounded once for the whole track, not per bar, so rounding errors do not add up. At 120
        // bpm a beat is 0.5 s and a four-beat bar 2 s, so eight bars at 22050 Hz make 352800
        // samples.
        var n = (int)Math.Round(bars.Count * bar * rate);
        var pad = new Bus(n);
        var bass = new Bus(n);
        var arp = new Bus(n);
        var drums = new Bus(n);
        var lead = new Bus(n);
        // A fixed seed makes repeated builds give the same samples. Snares and hats draw from this
        // one generator in turn, so adding or moving a hit changes the noise of the hits after it.
        var noise = new Random(track.name.Length * 7919 + 17);

        for (var b = 0; b < bars.Count; b++)
        {
            var (chord, melody, section) = bars[b];
            var t0 = b * bar;
            var (root, intervals) = Synth.Chord(chord);
            var parts = section.parts;
            // Chord tones upward from MIDI 48, plus the fifth an octave higher: C gives 48, 52, 55
            // and 67.
            if (parts.Contains("pad"))
                foreach (var iv in intervals.Append(7 + 12))
                    Pad(pad, rate, 48 + root + iv, t0, bar);
            if (parts.Contains("bass"))
            {
                // Roots above G drop an octave, which keeps the bass root within 32 to 43: G is
                // 43, while A is 33 rather than 45.
                var low = root <= 7 ? 36 + root : 24 + root;
                // Eighths jump an octave on each fourth note and sound for 90% of their slot,
                // leaving a small gap. Any other value plays half notes with the second a fifth
                // up; the integer division gives a three-beat bar a single one.
                if (track.bass == "eighths")
                    for (var k = 0; k < track.beatsPerBar * 2; k++)
                        Bass(bass, rate, low + (k % 4 == 3 ? 12 : 0), t0 + k * beat / 2, beat / 2 * 0.9, 0.9f);
                else
                    for (var k = 0; k < track.beatsPerBar / 2; k++)
                        Bass(bass, rate, low + (k == 1 ? 7 : 0), t0 + k * beat * 2, beat * 1.9, 1f);
            }
            if (parts.Contains("arp"))
            {
                // Only the first three tones are used, so sevenths and ninths are left out. The
                // run climbs three tones, repeats them an octave higher, then starts again: steps
                // 0 to 2 are low, 3 to 5 high, 6 to 8 low.
                var tones = intervals.Take(3).ToArray();
                for (var k = 0; k < track.beatsPerBar * 4; k++)
                {
                    var octave = k / tones.Length % 2;
                    Arp(arp, rate, 60 + root + tones[k % tones.Length] + 12 * octave, t0 + k * beat / 4, beat / 4);
                }
            }
            if (parts.Contains("drums") && section.drums.Length > 0)
                for (var k = 0; k < 16; k++)
                {
                    // The sixteen steps divide the bar whatever its number of beats. A shorter
                    // pattern repeats within the bar, characters past the sixteenth are not
                    // reached, and a character without a case is silent.
                    var t = t0 + k * bar / 16;
                    switch (section.drums[k % section.drums.Length])
                    {
                        case 'k': Kick(drums, rate, t); break;
                        case 's': Snare(drums, rate, t, noise); break;
                        case 'h': Hat(drums, rate, t, noise, 1f); break;
                        case 'x': Kick(drums, rate, t); Hat(drums, rate, t, noise, 0.7f); break;
                    }
                }
            if (parts.Contains("lead"))
            {
                var at = t0;
                foreach (var (midi, beats) in melody)
                {
                    // A rest is stored as 0: it plays nothing but still moves the time on, so
                    // later notes keep their place.
                    if (midi > 0)
                    {
                        if (track.lead == "epiano") EPiano(lead, rate, midi, at, beats * beat);
                        else Lead(lead, rate, midi, at, beats * beat);
                    }
                    at += beats * beat;
                }
            }
        }

        // The delay is three quarters of a beat, so repeats fall between the beats; at 120 bpm
        // that is 0.375 s. It has to run after all bars are written, because it reads the finished
        // ring.
        Echo(lead.samples, (int)(beat * 0.75 * rate), 0.3f);
        Echo(arp.samples, (int)(beat * 0.75 * rate), 0.25f);
        var mix = new float[n];
        for (var i = 0; i < n; i++)
            mix[i] = pad.samples[i] * 0.9f + bass.samples[i] * 0.8f + arp.samples[i] * 0.5f + drums.samples[i] * 0.75f + lead.samples[i] * 0.8f;
        // Finish scales by the peak of the sum, so the factors above set only the balance between
        // instruments, not the final loudness.
        EffectRenderer.Finish(mix, track.gain);
        return mix;
    }

    /// <summary>The bars in play order: chord, melody notes (MIDI, beats; 0 = rest) and the section.</summary>
    public static List<(string chord, List<(int midi, double beats)> melody, SectionRecipe section)> Chart(TrackRecipe track, string file)
    {
        // One entry per bar played: a section named twice in the form is parsed again and adds its
        // bars again.
        var result = new List<(string, List<(int, double)>, SectionRecipe)>();
        if (track.form.Count == 0) throw new ContentException(file, $"{track.name}: the form is empty");
        foreach (var name in track.form)
        {
            if (!track.sections.TryGetValue(name, out var s)) throw new ContentException(file, $"{track.name}: no section \"{name}\"");
            var chords = s.chords.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (chords.Length == 0) throw new ContentException(file, $"{track.name}/{name}: no chords");
            // An empty melody means no notes in the whole section; otherwise there must be one
            // melody bar per chord. A trailing "|" counts as one more bar and is refused.
            var melodyBars = s.melody.Length == 0 ? [] : s.melody.Split('|');
            if (melodyBars.Length != 0 && melodyBars.Length != chords.Length)
                throw new ContentException(file, $"{track.name}/{name}: {melodyBars.Length} melody bars for {chords.Length} chords");
            for (var b = 0; b < chords.Length; b++)
            {
                // The result is dropped; the call is here to report a bad chord with its file,
                // track and section.
                try { Synth.Chord(chords[b]); }
                catch (FormatException e) { throw new ContentException(file, $"{track.name}/{name}: {e.Message}"); }
                var notes = new List<(int, double)>();
                if (melodyBars.Length > 0)
                {
                    foreach (var token in melodyBars[b].Split(' ', StringSplitOptions.RemoveEmptyEntries))
                    {
                        var slash = token.IndexOf('/');
                        // The invariant culture makes "A4/0.5" read the same on machines that use
                        // a decimal comma.
                        if (slash < 0 || !double.TryParse(token.AsSpan(slash + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var beats) || beats <= 0)
                            throw new ContentException(file, $"{track.name}/{name} bar {b + 1}: \"{token}\" is not note/beats");
                        var note = token[..slash];
                        int midi;
                        try { midi = note == "r" ? 0 : Synth.Midi(note); }
                        catch (FormatException e) { throw new ContentException(file, $"{track.name}/{name} bar {b + 1}: {e.Message}"); }
                        notes.Add((midi, beats));
                    }
                    var sum = notes.Sum(x => x.Item2);
                    // The tolerance lets rounded fractions through: three notes of 0.3333333 beats
                    // pass as one beat, three of 0.333 do not. A bar that must rest has to say so,
                    // as "r/4".
                    if (Math.Abs(sum - track.beatsPerBar) > 1e-6)
                        throw new ContentException(file, $"{track.name}/{name} bar {b + 1}: the notes last {sum} beats, the bar {track.beatsPerBar}");
                }
                result.Add((chords[b], notes, s));
            }
        }
        return result;
    }

    // Writes a note around the ring; env gives the level at a time since the note's start.
    private static void Note(Bus bus, int rate, double start, double seconds, Func<double, float> sample)
    {
        // Samples are requested once each and in time order, which the instruments depend on:
        // their functions carry phase and filter state from call to call. Notes are added, so
        // overlaps mix. In a 16 s ring, a note at 15.5 s lasting 1.4 s ends 0.9 s into the start.
        var n = bus.samples.Length;
        var first = (int)(start * rate);
        var count = (int)(seconds * rate);
        for (var i = 0; i < count; i++) bus.samples[(first + i) % n] += sample((double)i / rate);
    }

    private static float Adsr(double t, double held, double attack, double release)
    {
        // Attack and release are straight ramps multiplied together, so a note let go during its
        // attack fades from the level it had reached. With held 2 and release 0.9, the level at
        // 2.45 s is 0.5.
        var a = t < attack ? t / attack : 1.0;
        var r = t < held ? 1.0 : Math.Max(0, 1 - (t - held) / release);
        return (float)(a * r);
    }

    private static void Pad(Bus bus, int rate, int midi, double start, double held)
    {
        // Two saws detuned 0.4% either way beat slowly against each other, over a triangle an
        // octave below. Their staggered starting phases keep them from lining up at the onset.
        var f = Synth.Hz(midi);
        double p1 = 0, p2 = 0.33, p3 = 0.67;
        var low = 0f;
        var a = Synth.LowpassCoefficient(1100, rate);
        // Wave demands a generator but draws from it only for "noise", so this one has no effect
        // on the sound.
        var noise = new Random(1);
        // The extra 0.9 s matches the release given to Adsr, so the fade finishes before the note
        // is cut; change both together.
        Note(bus, rate, start, held + 0.9, t =>
        {
            var d1 = f * 1.004 / rate; var d2 = f * 0.996 / rate; var d3 = f * 0.5 / rate;
            var s = Synth.Wave("saw", p1, d1, noise) + Synth.Wave("saw", p2, d2, noise) + 0.6f * Synth.Wave("triangle", p3, d3, noise);
            p1 += d1; p2 += d2; p3 += d3;
            low += a * (s - low);
            return low * Adsr(t, held, 0.45, 0.9) * 0.05f;
        });
    }

    private static void Bass(Bus bus, int rate, int midi, double start, double held, float velocity)
    {
        var f = Synth.Hz(midi);
        double p = 0;
        var low = 0f;
        var noise = new Random(2);
        Note(bus, rate, start, held + 0.05, t =>
        {
            var d = f / rate;
            var s = Synth.Wave("saw", p, d, noise) * 0.6f + Synth.Wave("sine", p, d, noise) * 0.6f;
            p += d;
            // The filter closes from 1150 Hz towards 250 Hz, giving a bright pluck that darkens.
            // The coefficient is therefore worked out per sample, not once as in the other
            // instruments.
            var cutoff = 250 + 900 * (float)Math.Exp(-t * 12);
            low += Synth.LowpassCoefficient(cutoff, rate) * (s - low);
            return low * Adsr(t, held, 0.006, 0.05) * (float)(0.55 + 0.45 * Math.Exp(-t * 3)) * 0.35f * velocity;
        });
    }

    private static void Arp(Bus bus, int rate, int midi, double start, double step)
    {
        var f = Synth.Hz(midi);
        double p = 0;
        var low = 0f;
        var a = Synth.LowpassCoefficient(2600, rate);
        var noise = new Random(3);
        Note(bus, rate, start, step * 1.6, t =>
        {
            var d = f / rate;
            var s = Synth.Wave("square", p, d, noise);
            p += d;
            low += a * (s - low);
            return low * (float)Math.Exp(-t * 16) * Adsr(t, step * 1.5, 0.003, 0.02) * 0.12f;
        });
    }

    private static void Lead(Bus bus, int rate, int midi, double start, double held)
    {
        var f = Synth.Hz(midi);
        double p1 = 0, p2 = 0.25;
        var low = 0f;
        var a = Synth.LowpassCoefficient(2400, rate);
        var noise = new Random(4);
        Note(bus, rate, start, held + 0.12, t =>
        {
            // Vibrato waits 0.18 s, so short notes stay steady. It bends the phase step rather
            // than the phase, so the wave stays continuous.
            var vib = t > 0.18 ? 1 + 0.006 * Math.Sin(2 * Math.PI * 5.5 * t) : 1;
            var d1 = f * vib / rate; var d2 = f * vib * 1.003 / rate;
            var s = Synth.Wave("saw", p1, d1, noise) * 0.5f + Synth.Wave("square", p2, d2, noise) * 0.35f;
            p1 += d1; p2 += d2;
            low += a * (s - low);
            return low * Adsr(t, held * 0.92, 0.012, 0.1) * (float)(0.75 + 0.25 * Math.Exp(-t * 4)) * 0.22f;
        });
    }

    private static void EPiano(Bus bus, int rate, int midi, double start, double held)
    {
        var f = Synth.Hz(midi);
        Note(bus, rate, start, held + 0.6, t =>
        {
            // The pitch is constant, so phase comes straight from time. The sine modulates its own
            // phase, and that depth and the upper partials die faster than the note, so a bright
            // strike mellows.
            var w = 2 * Math.PI * f * t;
            var s = Math.Sin(w + 0.9 * Math.Exp(-t * 6) * Math.Sin(w)) + 0.25 * Math.Exp(-t * 9) * Math.Sin(2 * w) + 0.06 * Math.Exp(-t * 20) * Math.Sin(7 * w);
            return (float)(s * Math.Exp(-t * 1.1)) * Adsr(t, held, 0.004, 0.5) * 0.3f;
        });
    }

    private static void Kick(Bus bus, int rate, double start)
    {
        double p = 0;
        Note(bus, rate, start, 0.28, t =>
        {
            var f = 45 + 110 * Math.Exp(-t * 30);
            // The pitch drops from 155 Hz towards 45 Hz, so phase must be summed step by step;
            // multiplying the current pitch by time would give the wrong sweep.
            p += f / rate;
            return (float)(Math.Sin(2 * Math.PI * p) * Math.Exp(-t * 11)) * 0.9f;
        });
    }

    private static void Snare(Bus bus, int rate, double start, Random noise)
    {
        var low = 0f;
        var a = Synth.LowpassCoefficient(4500, rate);
        Note(bus, rate, start, 0.22, t =>
        {
            low += a * ((float)(noise.NextDouble() * 2 - 1) - low);
            var tone = Math.Sin(2 * Math.PI * 190 * t) * Math.Exp(-t * 30);
            return (float)((low * 0.8 * Math.Exp(-t * 18)) + tone * 0.5) * 0.6f;
        });
    }

    private static void Hat(Bus bus, int rate, double start, Random noise, float level)
    {
        var low = 0f;
        var a = Synth.LowpassCoefficient(6000, rate);
        Note(bus, rate, start, 0.06, t =>
        {
            var x = (float)(noise.NextDouble() * 2 - 1);
            low += a * (x - low);
            // Subtracting the low-passed noise from the noise itself leaves the high end.
            return (x - low) * (float)Math.Exp(-t * 60) * 0.35f * level;
        });
    }

    /// <summary>A feedback echo run around the ring until its repeats have faded, so echoes wrap too.</summary>
    private static void Echo(float[] x, int delay, float feedback)
    {
        var n = x.Length;
        // A delay as long as the ring or longer leaves the samples dry.
        if (delay <= 0 || delay >= n) return;
        var dry = (float[])x.Clone();
        // Each pass rebuilds from the dry copy, so passes do not pile up. The first pass reads a
        // tail without echoes when it wraps; later passes read the echoed tail. With feedback 0.3,
        // successive repeats are 0.3, 0.09 and 0.027 of the note.
        for (var pass = 0; pass < 3; pass++)
            for (var i = 0; i < n; i++)
                x[i] = dry[i] + feedback * x[((i - delay) % n + n) % n];
    }
}
