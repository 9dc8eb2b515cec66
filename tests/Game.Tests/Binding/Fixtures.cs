using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Engine.Headless;
using OrvanKite.Game.UI.Binding;

namespace OrvanKite.Game.Tests.Binding;

/// <summary>A record with a name and a rank, counting how often it was told it left its list.</summary>
public sealed class Pilot : BaseListElementData
{
    public readonly StringProperty m_name = new();
    public readonly IntProperty m_rank = new();
    public int removals;

    public Pilot(string name, int rank = 0)
    {
        m_name.value = name;
        m_rank.value = rank;
    }

    public string name => m_name.value!;
    public override int sort => m_rank.value;
    public override void OnRemove() => removals++;
    public override string ToString() => name;

    public static Pilot[] Many(int count, string prefix = "P") =>
        Enumerable.Range(0, count).Select(i => new Pilot(prefix + i, i)).ToArray();
}

/// <summary>A plain screen-like owner of properties.</summary>
public sealed class Board : BaseBindingBehaviourTarget
{
    public readonly IntProperty m_coins = new();
    public readonly StringProperty m_title = new("Board");
    public readonly BoolProperty m_flag = new();
    public readonly ListProperty m_pilots = new();
    public readonly FloatProperty m_fill = new();
    public readonly TextureProperty m_picture = new();

    public void Refresh() => ForceUpdateProperties();
}

/// <summary>A row that counts its initialisations.</summary>
public sealed class CountingRow : CommonListElement
{
    public int inits;
    protected override void OnInit() => inits++;
}

/// <summary>An animated row that writes down how it was asked to show and hide.</summary>
public sealed class RecordingAnimatedRow : BaseAnimatedListElement
{
    public readonly List<(string what, float delay, bool instant)> calls = new();

    public override void Show(float delay, bool instant)
    {
        calls.Add(("show", delay, instant));
        base.Show(delay, instant);
    }

    public override void Hide(float delay, bool instant)
    {
        calls.Add(("hide", delay, instant));
        base.Hide(delay, instant);
    }
}

public sealed class DraggableRow : BaseDraggableListElement;

/// <summary>
/// A headless engine with a 1080×1920 picture (one canvas pixel is one screen pixel) and a canvas
/// to build on; boxes are placed from their parent's top-left corner.
/// </summary>
public abstract class BindingTest : IDisposable
{
    protected readonly RecordingBackend backend = new(1080, 1920);
    protected readonly HeadlessEngine engine;
    protected readonly LogCapture log = new();
    protected readonly Canvas canvas;

    protected BindingTest()
    {
        engine = new HeadlessEngine(backend);
        engine.RunFrames(1);
        canvas = new GameObject("Canvas").AddComponent<Canvas>();
        canvas.UpdateScale();
    }

    protected ScriptedInput input => backend.input;

    protected static readonly LabelStyle Small = new(32, Color.white);

    protected RectTransform Box(Transform parent, string name, float x, float y, float w, float h) =>
        BindingKit.Place(parent, name, x, y, w, h);

    /// <summary>A board under the canvas, built inactive so its parts are configured before anything wakes.</summary>
    protected Board MakeBoard(out RectTransform root)
    {
        root = Box(canvas.transform, "Board", 0, 0, 1080, 1920);
        root.gameObject.SetActive(false);
        return root.gameObject.AddComponent<Board>();
    }

    /// <summary>A row template showing the pilot's name.</summary>
    protected static T NameRow<T>(float height = 100f) where T : BaseListElement, new()
    {
        var row = BindingKit.Row<T>("Row", height, Color.gray);
        BindingKit.BoundLabel(row.transform, "Name", "m_name", 20, 400, Small);
        return row;
    }

    protected static string[] Names(IEnumerable<BaseListElement> rows) =>
        rows.Select(r => r.GetComponentInChildren<Text>()!.text).ToArray();

    protected static Vector2 Center(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
    }

    public void Dispose()
    {
        engine.Dispose();
        log.Dispose();
        GC.SuppressFinalize(this);
    }
}
