/*
 * Supplies the sample classes and in-memory assets that the prefab, event and bundle tests share.
 * EveryField has a saved field for each kind of value, and Holder is the small component that
 * references and persistent calls point at. BundleOfEveryKind packs the byte fixtures and a
 * written template into one bundle, after registering Palette so that its entry can load as a
 * custom asset.
 */
using System.Numerics;
using System.Text;

namespace OrvanKite.Engine.Tests.Assets;

/// <summary>
/// Angry skips to 3, so its value differs from its position in the list (1) and a mix-up of the two
/// would show.
/// </summary>
public enum Mood { Calm = 0, Angry = 3 }

/// <summary>
/// Left | Top is 5, which has no member of its own, so a combination has to survive as a
/// combination.
/// </summary>
[Flags]
public enum Sides { None = 0, Left = 1, Right = 2, Top = 4 }

[Serializable]
public class Waypoint
{
    public string label = "";
    public Vector2 at;
    public Waypoint? next;
}

/// <summary>
/// Stored in fields and lists declared as Waypoint, so a reader that built the declared class would
/// lose seconds.
/// </summary>
[Serializable]
public sealed class TimedWaypoint : Waypoint
{
    public float seconds;
}

public struct Span2
{
    public int from, to;
}

/// <summary>An asset kind the engine does not know, registered the way a later piece registers its own.</summary>
public sealed class Palette : EngineObject
{
    public Palette(string name, string text)
    {
        this.name = name;
        // Pieces are kept untrimmed, and empty text gives one empty string rather than an empty
        // array.
        colours = text.Split(',');
    }

    public string[] colours { get; }
}

/// <summary>One saved field of every kind the template format carries.</summary>
public sealed class EveryField : Component
{
    public int anInt;
    public long aLong;
    public byte aByte;
    public uint aUInt;
    public ulong aULong;
    public float aFloat;
    public float aNaN;
    public float anInfinity;
    public double aDouble;
    public decimal aDecimal;
    public bool aBool;
    public char aChar;
    public string aString = "";
    /// <summary>
    /// Starts non-null so that a saved null can be told from a field that was never written.
    /// </summary>
    public string? aNullString = "not null";
    public Mood anEnum;
    public Sides someFlags;
    public Vector2 aVector2;
    public Vector3 aVector3;
    public Vector4 aVector4;
    public Quaternion aQuaternion;
    public Color aColor;
    public Color32 aColor32;
    public Rect aRect;
    public Span2 aStruct;
    public List<int> aList = new();
    public string[] anArray = [];
    public Waypoint? aRecord;
    public Waypoint? aDerivedRecord;
    public List<Waypoint> recordList = new();
    /// <summary>
    /// Stands for saved fields that are not public; tests set it through the hidden property.
    /// </summary>
    [SerializeField] private int m_hidden;
    public GameObject? childObject;
    public Transform? childTransform;
    public Holder? siblingComponent;
    public EveryField? itself;
    public Sprite? aSprite;
    public Texture2D? aTexture;
    public AudioClip? aClip;
    public Font? aFont;
    public TextAsset? aText;
    public GameObject? aPrefab;
    public Palette? aCustomAsset;
    public EngineObject? anyAsset;
    public PersistentEvent onPress = new();
    public PersistentEvent<float> onValue = new();

    public int hidden { get => m_hidden; set => m_hidden = value; }
}

public sealed class Holder : Component
{
    public int value;
    public Holder? other;
    public List<string> journal = new();
    public int pressed;
    public float lastValue;
    public string lastText = "";

    public void Press() => pressed++;
    public void SetValue(float v) => lastValue = v;
    public void Say(string text) => lastText = text;
}

/// <summary>Assets made in memory: a real 1x1 PNG, a WAV header, a font stand-in, text.</summary>
public static class AssetFixtures
{
    public static readonly byte[] png1x1 = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNkYPhfDwAChwGA60e6kgAAAABJRU5ErkJggg==");

    public static readonly byte[] wav = Encoding.ASCII.GetBytes("RIFF\0\0\0\0WAVEfmt ");

    /// <summary>
    /// Runs before the first use of a static member here, and BundleOfEveryKind registers again, so
    /// registering "palette" has to stay repeatable.
    /// </summary>
    static AssetFixtures() => RegisterPalette();

    public static void RegisterPalette() =>
        AssetKinds.Register(new AssetKind("palette", typeof(Palette), [".palette"], c => new Palette(c.name, Encoding.UTF8.GetString(c.bytes))));

    /// <summary>A bundle holding one asset of every kind, plus a small template "Marker".</summary>
    public static byte[] BundleOfEveryKind(string name = "fixtures")
    {
        RegisterPalette();
        var w = new AssetBundleWriter(name);
        // The round-trip tests read these 50 pixels per unit back from the sprite, so change both
        // together.
        w.Add("dot", "dot.png", png1x1, System.Text.Json.JsonDocument.Parse("""{"pixelsPerUnit":50,"pivot":[0,1]}""").RootElement);
        w.Add("blip", "blip.wav", wav);
        w.Add("face", "face.ttf", [0, 1, 0, 0]);
        w.Add("names", "names.txt", Encoding.UTF8.GetBytes("Nova\nVega\n"));
        w.Add("warm", "warm.palette", Encoding.UTF8.GetBytes("#FF0000,#FFAA00"));
        var marker = GameObject.CreateDetached("Marker");
        marker.AddComponent<Holder>().value = 42;
        w.Add("Marker", "Marker.prefab", PrefabWriter.Write(marker));
        return w.ToArray();
    }
}
