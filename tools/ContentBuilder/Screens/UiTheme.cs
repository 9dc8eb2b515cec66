using OrvanKite.Engine;

namespace OrvanKite.ContentBuilder.Screens;

/// <summary>How a text looks: size in reference pixels (1080×1920), colour, alignment.</summary>
public sealed record TextStyle(int size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter);

/// <summary>How a button looks: its fill and its label.</summary>
public sealed record ButtonStyle(Color fill, TextStyle label);

/// <summary>
/// The one look of every screen, taken from the palette of content/art/art.json so the screens
/// and the drawn art never drift apart. Sizes follow the reference canvas of 1080×1920.
/// </summary>
public sealed class UiTheme
{
    public const float Margin = 48f;
    public const float ButtonHeight = 150f;

    public Color space { get; init; }
    public Color panel { get; init; }
    public Color panelEdge { get; init; }
    public Color ink { get; init; }
    public Color muted { get; init; }
    public Color ice { get; init; }
    public Color violet { get; init; }
    public Color gold { get; init; }
    public Color mint { get; init; }
    public Color danger { get; init; }
    /// <summary>The deep blue of a track that has not filled yet (bars, sliders).</summary>
    public Color track { get; init; }

    public TextStyle title => new(96, gold);
    public TextStyle heading => new(72, ink);
    public TextStyle body => new(48, ink);
    public TextStyle caption => new(44, muted);
    public TextStyle small => new(32, muted);
    public ButtonStyle primary => new(ice, new TextStyle(52, space));
    public ButtonStyle secondary => new(violet, new TextStyle(52, ink));

    public static UiTheme From(ArtBook art)
    {
        Color C(string name) => Convert(art.Color(name));
        return new UiTheme
        {
            space = C("space"),
            panel = C("panel"),
            panelEdge = C("panelEdge"),
            ink = C("ink"),
            muted = Color.FromHex("#9AA6D6"),
            ice = C("time"),
            violet = C("hole"),
            gold = C("gold"),
            mint = C("checkpoint"),
            danger = C("death"),
            track = Color.FromHex("#1A2150"),
        };
    }

    private static Color Convert(SkiaSharp.SKColor c) => new(c.Red / 255f, c.Green / 255f, c.Blue / 255f, c.Alpha / 255f);
}
