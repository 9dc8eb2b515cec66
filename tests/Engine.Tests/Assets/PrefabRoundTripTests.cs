/*
 * Writes an object tree with PrefabWriter, reads it back with PrefabReader and compares the two.
 * MakeTree fills the saved fields of EveryField with values unlike their defaults, and Describe
 * turns a value into text, so that references in two separate trees can be compared as paths. The
 * bundle loaded in the constructor must also be the one passed to the reader, because asset fields
 * are compared by instance. Shorter tests cover object properties, shared asset instances, and
 * fields that are unknown or missing.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace OrvanKite.Engine.Tests.Assets;

public sealed class PrefabRoundTripTests : EngineTest
{
    private readonly AssetBundle m_bundle;

    public PrefabRoundTripTests()
    {
        // Clears the global set first, since a bundle of the same name that was still loaded would
        // block this one.
        AssetBundle.UnloadAllAssetBundles(true);
        m_bundle = AssetBundle.LoadFromMemory(AssetFixtures.BundleOfEveryKind())!;
    }

    public override void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        base.Dispose();
    }

    /// <summary>
    /// A saved field needs a value here that differs from that of a new EveryField, or its case in
    /// the theory below fails at the last assert.
    /// </summary>
    private GameObject MakeTree(out EveryField e)
    {
        var root = GameObject.CreateDetached("Root");
        root.layer = 5;
        root.tag = "Player";
        e = root.AddComponent<EveryField>();
        var holder = root.AddComponent<Holder>();
        var child = GameObject.CreateDetached("Child");
        child.transform.SetParent(root.transform, false);
        child.transform.localPosition = new Vector3(1, 2, 3);
        child.transform.localRotation = 33;
        child.SetActive(false);
        var childHolder = child.AddComponent<Holder>();
        childHolder.other = holder;

        // A double cannot hold ulong.MaxValue exactly, so this value would expose a reader that
        // parses whole numbers as double.
        e.anInt = -7; e.aLong = long.MinValue; e.aByte = 255; e.aUInt = uint.MaxValue; e.aULong = ulong.MaxValue;
        // NaN and infinity have no JSON number form, so the format needs its own way to write
        // them.
        e.aFloat = 0.1f; e.aNaN = float.NaN; e.anInfinity = float.NegativeInfinity; e.aDouble = Math.PI; e.aDecimal = 12.345m;
        e.aBool = true; e.aChar = 'ж'; e.aString = "Привет \"kite\"\n"; e.aNullString = null;
        e.anEnum = Mood.Angry; e.someFlags = Sides.Left | Sides.Top;
        e.aVector2 = new Vector2(1.5f, -2); e.aVector3 = new Vector3(1, 2, 3); e.aVector4 = new Vector4(4, 3, 2, 1);
        e.aQuaternion = new Quaternion(0, 0, 0.7071068f, 0.7071068f);
        e.aColor = new Color(1, 0.5f, 0.25f, 0.8f); e.aColor32 = new Color32(1, 2, 3, 4); e.aRect = new Rect(1, 2, 30, 40);
        e.aStruct = new Span2 { from = 3, to = 9 };
        e.aList = [1, 2, 3]; e.anArray = ["a", "", "c"];
        e.aRecord = new Waypoint { label = "A", at = new Vector2(1, 1), next = new Waypoint { label = "B" } };
        e.aDerivedRecord = new TimedWaypoint { label = "T", seconds = 2.5f };
        e.recordList = [new Waypoint { label = "x" }, new TimedWaypoint { label = "y", seconds = 1 }];
        e.hidden = 99;
        e.enabled = false;
        e.childObject = child;
        e.childTransform = child.transform;
        e.siblingComponent = holder;
        // A cycle on purpose; Describe prints it as a path and so does not recurse into it.
        e.itself = e;
        e.aSprite = m_bundle.LoadAsset<Sprite>("dot");
        e.aTexture = m_bundle.LoadAsset<Texture2D>("dot");
        e.aClip = m_bundle.LoadAsset<AudioClip>("blip");
        e.aFont = m_bundle.LoadAsset<Font>("face");
        e.aText = m_bundle.LoadAsset<TextAsset>("names");
        // Has the same declared type as childObject but lives outside the tree, so it has to be
        // saved as an asset and not as an id.
        e.aPrefab = m_bundle.LoadAsset<GameObject>("Marker");
        e.aCustomAsset = m_bundle.LoadAsset<Palette>("warm");
        e.anyAsset = m_bundle.LoadAsset<TextAsset>("names");
        e.onPress.persistentCalls.Add(new PersistentCall(childHolder, nameof(Holder.Press)));
        // The saved argument is constant text, since Say takes a string while the event raises a
        // float.
        e.onValue.persistentCalls.Add(new PersistentCall(holder, nameof(Holder.Say)) { argument = PersistentArgument.String, stringArgument = "go" });
        return root;
    }

    /// <summary>
    /// The cases come from SerializedFields, so a saved field added to EveryField becomes a case
    /// without an edit here.
    /// </summary>
    public static TheoryData<string> EveryFieldName() =>
        new(SerializedFields.For(typeof(EveryField)).Select(f => f.Name));

    [Theory]
    [MemberData(nameof(EveryFieldName))]
    public void Every_field_kind_survives_a_write_and_a_read(string field)
    {
        var original = MakeTree(out var e);
        var read = PrefabReader.Read(PrefabWriter.Write(original), "tree.prefab", m_bundle);
        var f = SerializedFields.For(typeof(EveryField)).Single(x => x.Name == field);
        // Each value is described against its own tree, so a reference that still led into the
        // original would print as an asset with an instance id and fail the comparison.
        var expected = Describe(f.GetValue(e), original);
        var actual = Describe(f.GetValue(read.GetComponent<EveryField>()), read);
        Assert.Equal(expected, actual);
        Assert.NotEqual(Describe(f.GetValue(new EveryField()), original), expected); // the case really moved a value
    }

    [Fact]
    public void Objects_keep_name_active_layer_tag_pose_and_order()
    {
        var read = PrefabReader.Read(PrefabWriter.Write(MakeTree(out _)), "tree.prefab", m_bundle);
        Assert.True(read.isDetached);
        Assert.Equal(("Root", 5, "Player"), (read.name, read.layer, read.tag));
        var child = read.transform.GetChild(0);
        Assert.Equal("Child", child.gameObject.name);
        Assert.False(child.gameObject.activeSelf);
        Assert.Equal(new Vector3(1, 2, 3), child.localPosition);
        Assert.Equal(33f, child.localRotation);
        Assert.Same(read.GetComponent<Holder>(), child.GetComponent<Holder>()!.other);
        // Transform comes first although MakeTree never adds it, because a new object already has
        // one; the others follow in the order they were added.
        Assert.Equal([typeof(Transform), typeof(EveryField), typeof(Holder)], read.GetComponents<Component>().Select(c => c.GetType()));
    }

    [Fact]
    public void Asset_references_come_back_as_the_bundles_own_instances()
    {
        var read = PrefabReader.Read(PrefabWriter.Write(MakeTree(out _)), "tree.prefab", m_bundle).GetComponent<EveryField>()!;
        Assert.Same(m_bundle.LoadAsset<Sprite>("dot"), read.aSprite);
        Assert.Same(read.aTexture, read.aSprite!.texture);
        Assert.Equal(50f, read.aSprite.pixelsPerUnit);
        Assert.Same(m_bundle.LoadAsset<GameObject>("Marker"), read.aPrefab);
        Assert.IsType<TextAsset>(read.anyAsset);
        Assert.Equal(["#FF0000", "#FFAA00"], read.aCustomAsset!.colours);
    }

    [Fact]
    public void Unknown_fields_are_skipped_and_missing_ones_keep_their_defaults()
    {
        // Neither the root nor its Transform has an id here, which the reader must accept.
        const string json = """
            {"prefab":1,"root":{"name":"R","components":[
              {"type":"OrvanKite.Engine.Transform"},
              {"id":7,"type":"OrvanKite.Engine.Tests.Assets.Holder","fields":{"value":5,"noLongerThere":{"deep":[1,2]}}}]}}
            """;
        var h = PrefabReader.Read(json, "old.prefab", null).GetComponent<Holder>()!;
        Assert.Equal(5, h.value);
        Assert.NotNull(h.journal); // not in the file: the class's own initial value
        Assert.Empty(h.journal);
    }

    /// <summary>A comparable picture of a value: references show where they point and whether that is inside <paramref name="tree"/>.</summary>
    private static string Describe(object? v, GameObject tree)
    {
        // The order of cases matters: a string is also IEnumerable and would be split into
        // characters, and objects inside the tree must be caught before the general asset case.
        switch (v)
        {
            case null: return "null";
            case string s: return "\"" + s + "\"";
            case float f: return f.ToString("R", CultureInfo.InvariantCulture);
            case double d: return d.ToString("R", CultureInfo.InvariantCulture);
            case IFormattable fm when v.GetType().IsPrimitive || v is decimal: return fm.ToString(null, CultureInfo.InvariantCulture);
            case GameObject go when go.transform.root == tree.transform: return "tree:" + PathOf(go);
            case Component c when c.gameObject.transform.root == tree.transform: return $"tree:{PathOf(c.gameObject)}/{c.GetType().Name}";
            case EngineObject eo: return $"asset:{eo.GetType().Name}:{eo.name}:{eo.GetInstanceID()}";
            case IEnumerable list: return "[" + string.Join(",", list.Cast<object?>().Select(x => Describe(x, tree))) + "]";
        }
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum) return v.ToString()!;
        // Other classes and structs show their runtime class and their saved fields sorted by
        // name, so aDerivedRecord gives TimedWaypoint{at=...,label="T",next=null,seconds=2.5} and
        // a lost subclass changes the text.
        var fields = SerializedFields.For(t).OrderBy(f => f.Name)
            .Select(f => f.Name + "=" + Describe(f.GetValue(v), tree));
        return t.Name + "{" + string.Join(",", fields) + "}";
    }

    /// <summary>
    /// Climbs to the root and joins the names root first, so the child gives Root/Child.
    /// </summary>
    private static string PathOf(GameObject go) =>
        go.transform.parent is null ? go.name : PathOf(go.transform.parent.gameObject) + "/" + go.name;
}
