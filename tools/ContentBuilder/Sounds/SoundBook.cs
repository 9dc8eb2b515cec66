using System.Text.Json;
using System.Text.Json.Serialization;

namespace OrvanKite.ContentBuilder.Sounds;

/// <summary>
/// The sound sources (content/sound/sounds.json): one-shot effects as layered voices, seamless
/// loops, and the music tracks as chord charts and melodies the synthesiser plays.
/// </summary>
public sealed class SoundBook
{
    public const string FileName = "sounds.json";

    public int sampleRate { get; init; } = 22050;
    public List<EffectRecipe> effects { get; init; } = new();
    public List<LoopRecipe> loops { get; init; } = new();
    public List<TrackRecipe> music { get; init; } = new();

    private static readonly JsonSerializerOptions s_options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    public static SoundBook Load(string path)
    {
        try { return Parse(File.ReadAllBytes(path), path); }
        catch (IOException e) { throw new ContentException(path, e.Message, e); }
    }

    public static SoundBook Parse(byte[] bytes, string file)
    {
        SoundBook? book;
        try { book = JsonSerializer.Deserialize<SoundBook>(bytes, s_options); }
        catch (JsonException e) { throw new ContentException(file, e.Message, e); }
        if (book is null) throw new ContentException(file, "empty sound book");
        if (book.sampleRate is < 8000 or > 48000) throw new ContentException(file, $"sample rate {book.sampleRate} is out of range");
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var n in book.effects.Select(e => e.name).Concat(book.loops.Select(l => l.name)).Concat(book.music.Select(m => m.name)))
            if (string.IsNullOrEmpty(n) || !names.Add(n)) throw new ContentException(file, $"sound \"{n}\" has no name or is listed twice");
        return book;
    }

    /// <summary>Every sound of the book in <paramref name="soundDir"/> as bundle entries (name, file name, WAV bytes); none without a book.</summary>
    public static List<(string name, string fileName, byte[] bytes)> BuildAll(string soundDir)
    {
        var path = Path.Combine(soundDir, FileName);
        if (!File.Exists(path)) return new();
        return Load(path).Render(path).Select(s => (s.name, s.name + ".wav", s.wav)).ToList();
    }

    /// <summary>Every sound as (asset name, WAV bytes), in the book's order.</summary>
    public IEnumerable<(string name, byte[] wav)> Render(string file)
    {
        foreach (var e in effects) yield return (e.name, WavFile.Mono16(EffectRenderer.Render(e, sampleRate), sampleRate));
        foreach (var l in loops) yield return (l.name, WavFile.Mono16(LoopRenderer.Render(l, sampleRate), sampleRate));
        foreach (var m in music) yield return (m.name, WavFile.Mono16(TrackRenderer.Render(m, sampleRate, file), sampleRate));
    }
}

/// <summary>A short effect: voices mixed together.</summary>
public sealed class EffectRecipe
{
    public string name { get; init; } = "";
    public float gain { get; init; } = 0.8f;
    public List<VoiceRecipe> voices { get; init; } = new();
}

/// <summary>One tone or noise burst: a wave gliding from one pitch to another under an attack and an exponential decay.</summary>
public sealed class VoiceRecipe
{
    /// <summary>sine, triangle, square, saw or noise.</summary>
    public string wave { get; init; } = "sine";
    public float from { get; init; } = 440;
    public float? to { get; init; }
    public float start { get; init; }
    public float length { get; init; } = 0.1f;
    public float attack { get; init; } = 0.005f;

    /// <summary>How fast the voice dies away: the level falls by this many decibels over its length.</summary>
    public float decayDb { get; init; } = 40;
    public float gain { get; init; } = 0.5f;

    /// <summary>A low-pass cut-off in Hz (0 = none), sweeping to <see cref="lowpassTo"/> when given.</summary>
    public float lowpass { get; init; }
    public float? lowpassTo { get; init; }
}

/// <summary>A seamless loop: partials with whole-number frequencies over a length of whole seconds, so the end meets the start.</summary>
public sealed class LoopRecipe
{
    public string name { get; init; } = "";
    public int seconds { get; init; } = 1;
    public float gain { get; init; } = 0.6f;
    public List<float[]> partials { get; init; } = new(); // [frequency, level]
    public float noise { get; init; }
    public float noiseLowpass { get; init; } = 400;
    public float wobbleHz { get; init; }
    public float wobbleDepth { get; init; }
}

/// <summary>A music track: sections of chords (one a bar) and melody, played in the order of <see cref="form"/>.</summary>
public sealed class TrackRecipe
{
    public string name { get; init; } = "";
    public float bpm { get; init; } = 120;
    public int beatsPerBar { get; init; } = 4;
    public float gain { get; init; } = 0.9f;

    /// <summary>The melody's instrument: "epiano" or "lead".</summary>
    public string lead { get; init; } = "lead";

    /// <summary>How the bass plays each bar: "pulse" (held half notes) or "eighths".</summary>
    public string bass { get; init; } = "pulse";
    public Dictionary<string, SectionRecipe> sections { get; init; } = new();
    public List<string> form { get; init; } = new();
}

public sealed class SectionRecipe
{
    /// <summary>Chords, one a bar: "Am Fmaj7 C G".</summary>
    public string chords { get; init; } = "";

    /// <summary>Notes with their length in beats, bars split by "|": "A4/1 C5/1 E5/2 | ...", "r" rests.</summary>
    public string melody { get; init; } = "";

    /// <summary>What plays: pad, bass, arp, drums, lead.</summary>
    public List<string> parts { get; init; } = new();

    /// <summary>Sixteen steps a bar, one character each: k kick, s snare, h hat, x kick and hat, "." nothing.</summary>
    public string drums { get; init; } = "";
}
