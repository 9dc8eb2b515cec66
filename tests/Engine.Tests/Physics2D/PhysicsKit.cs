/*
 * Provides the base class with which the physics tests build objects, shapes and bodies, and a
 * component that logs trigger calls as text. Listen attaches that component and hands it the
 * test's journal, so entries from several listeners land in one list in the order the calls
 * arrive. Tests then run fixed steps and compare the journal, either raw or through Folded.
 */
using System.Numerics;

namespace OrvanKite.Engine.Tests.Physics;

/// <summary>Writes every trigger call it receives as "label.Enter(other)" into a shared journal.</summary>
public class TriggerJournal : Component
{
    public List<string> journal = null!;
    public string label = "";

    /// <summary>
    /// The journal is null until Listen assigns it, and calls that arrive before then are dropped.
    /// </summary>
    private void Note(string hook, Collider2D other) => journal?.Add($"{label}.{hook}({other.name})");
    protected override void OnTriggerEnter2D(Collider2D other) => Note("Enter", other);
    protected override void OnTriggerStay2D(Collider2D other) => Note("Stay", other);
    protected override void OnTriggerExit2D(Collider2D other) => Note("Exit", other);
}

/// <summary>Builders for the small scenes the physics tests need.</summary>
public abstract class PhysicsTest : EngineTest
{
    protected readonly List<string> journal = new();

    /// <summary>
    /// Position and rotation are set after parenting and are local, so with a parent they are
    /// relative to it and without one they are world values.
    /// </summary>
    protected static GameObject Obj(string name, Vector2 position, float rotation = 0f, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(position, 0f);
        go.transform.localRotation = rotation;
        return go;
    }

    protected static CircleCollider2D Circle(GameObject go, float radius, bool trigger = true, Vector2 offset = default)
    {
        var c = go.AddComponent<CircleCollider2D>();
        c.radius = radius;
        c.offset = offset;
        c.isTrigger = trigger;
        return c;
    }

    protected static BoxCollider2D Box(GameObject go, Vector2 size, bool trigger = true)
    {
        var c = go.AddComponent<BoxCollider2D>();
        c.size = size;
        c.isTrigger = trigger;
        return c;
    }

    protected static PolygonCollider2D Polygon(GameObject go, bool trigger, params Vector2[][] paths)
    {
        var c = go.AddComponent<PolygonCollider2D>();
        // Emptied first so that the shape holds only the given paths. SetPath refuses an index
        // beyond the next free one, so they are added in order from 0.
        c.pathCount = 0;
        for (var i = 0; i < paths.Length; i++) c.SetPath(i, paths[i]);
        c.isTrigger = trigger;
        return c;
    }

    /// <summary>A ship-like object: a body and a small solid circle.</summary>
    protected static Rigidbody2D Ship(string name, Vector2 position, float radius = 0.25f)
    {
        var go = Obj(name, position);
        var rb = go.AddComponent<Rigidbody2D>();
        Circle(go, radius, trigger: false);
        return rb;
    }

    protected TriggerJournal Listen(GameObject go, string? label = null)
    {
        var j = go.AddComponent<TriggerJournal>();
        j.journal = journal;
        // The name is read once here; renaming the object later does not change its label.
        j.label = label ?? go.name;
        return j;
    }

    /// <summary>The journal with runs of equal entries folded: "a.Stay(b) x14".</summary>
    protected List<string> Folded()
    {
        var result = new List<string>();
        var i = 0;
        while (i < journal.Count)
        {
            // j stops at the first entry that differs from entry i, so it moves on by at least one
            // and the loop ends. For a, a, b the result is "a x2", "b".
            var j = i;
            while (j < journal.Count && journal[j] == journal[i]) j++;
            result.Add(j - i == 1 ? journal[i] : $"{journal[i]} x{j - i}");
            i = j;
        }
        return result;
    }

    protected static Vector2 V(float x, float y) => new(x, y);
}
