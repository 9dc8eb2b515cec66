/*
 * Assembles a detached level tree: the constructor adds the Level component to the root and wires
 * its start and finish, and the public methods add further objects, trigger boxes and checkpoints
 * under it.
 */
using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Game.Race;

namespace OrvanKite.Bench;

/// <summary>A level template built in code for the benches: start at the origin, a finish straight up.</summary>
internal sealed class BenchLevel
{
    public readonly GameObject root = GameObject.CreateDetached("Level");

    public BenchLevel(float finishY)
    {
        var level = root.AddComponent<Level>();
        var start = Child("Start", 0, 0).AddComponent<StartPoint>();
        start.startPos = start.transform;
        var finishGo = Child("Finish", 0, finishY);
        level.finish = finishGo.AddComponent<Finish>();
        // The area hangs under the finish yet gets finishY again, because Child sets position and
        // not localPosition: both stand at the same height.
        var area = Child("Area", 0, finishY, finishGo.transform).AddComponent<CircleCollider2D>();
        area.isTrigger = true;
        area.radius = 2.5f;
        level.start = start;
    }

    public GameObject Child(string name, float x, float y, Transform? parent = null)
    {
        var go = GameObject.CreateDetached(name);
        // The parent is set before the position, so the position given is the one that holds under
        // that parent.
        go.transform.SetParent(parent ?? root.transform);
        go.transform.position = new Vector3(x, y, 0);
        return go;
    }

    public BoxCollider2D Box(GameObject go, float w, float h)
    {
        var box = go.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        box.size = new Vector2(w, h);
        return box;
    }

    public void Checkpoint(int index, float x, float y)
    {
        var cp = Child("Checkpoint", x, y);
        var c = cp.AddComponent<CircleCollider2D>();
        c.isTrigger = true;
        c.radius = 2f;
        cp.AddComponent<Checkpoint>().index = index;
    }
}
