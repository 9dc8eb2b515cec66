/*
 * Checks the transform tree: how local position, rotation in degrees and scale combine into a
 * world pose, and how that pose behaves when parents change. Further tests cover refused cycles,
 * version numbers, sibling order, lookup by path and the effect of an inactive parent. Each test
 * builds a small tree of its own and compares results by value, with a tolerance where rotation
 * brings in rounding.
 */
using System.Numerics;
using OrvanKite.Engine;

namespace OrvanKite.Engine.Tests.Core;

public class TransformTests : EngineTest
{
    /// <summary>
    /// Rotations go through sine and cosine, so the results are rarely exact; a distance below
    /// 0.0001 counts as equal.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void World_pose_composes_scale_rotation_and_translation_down_the_tree()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        b.SetParent(a, false);
        a.localPosition = new Vector3(10, 0, 0);
        a.localRotation = 90f;
        a.localScale = new Vector3(2, 2, 1);
        b.localPosition = new Vector3(1, 0, 0);
        // Scale comes first, then rotation, then translation: (1, 0, 0) becomes (2, 0, 0), turns
        // by 90 degrees to (0, 2, 0) and moves to (10, 2, 0).
        Near(new Vector3(10, 2, 0), b.position);
        Assert.Equal(90f, b.rotation);
        // The direction keeps unit length although the parent scales by 2.
        Near(new Vector3(0, 1, 0), new Vector3(b.right, 0));
        // One unit along the child's own x axis is two world units along y, through the parent's
        // scale and rotation.
        Near(b.position + new Vector3(0, 2, 0), b.TransformPoint(new Vector3(1, 0, 0)));
        Near(new Vector3(1, 0, 0), b.InverseTransformPoint(b.position + new Vector3(0, 2, 0)));

        a.localPosition = new Vector3(0, 0, 0); // the cached child matrix must follow
        Near(new Vector3(0, 2, 0), b.position);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_unless_told_otherwise()
    {
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(5, 5, 0);
        parent.rotation = 45f;
        var child = new GameObject("c").transform;
        child.position = new Vector3(1, 2, 0);
        // By default the world pose stays, so the child's local values must change to cancel the
        // parent's offset and its 45 degrees.
        child.SetParent(parent);
        Near(new Vector3(1, 2, 0), child.position);
        Assert.Equal(0f, child.rotation, 4);
        child.SetParent(null);
        Near(new Vector3(1, 2, 0), child.position);

        var other = new GameObject("o").transform;
        other.localPosition = new Vector3(1, 0, 0);
        // Here the local values stay instead, and the world position shifts with the parent.
        other.SetParent(parent, worldPositionStays: false);
        Assert.Equal(new Vector3(1, 0, 0), other.localPosition);
    }

    [Fact]
    public void Setting_world_position_under_a_rotated_scaled_parent_round_trips()
    {
        var parent = new GameObject("p").transform;
        parent.localRotation = 30f;
        parent.localScale = new Vector3(0.5f, 3f, 1f);
        parent.localPosition = new Vector3(-2, 7, 0);
        var child = new GameObject("c").transform;
        child.SetParent(parent, false);
        // The setter has to undo the parent's translation, rotation and unequal scale to find the
        // local position that reads back as this point.
        child.position = new Vector3(4, -1, 0);
        Near(new Vector3(4, -1, 0), child.position);
    }

    [Fact]
    public void A_cycle_is_refused_and_versions_move_with_the_parent()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        b.SetParent(a);
        // b is already below a, so this would close a loop, and walking up the parents would never
        // end.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        var v = b.version;
        // Reading the position lets b cache its world pose, so the move of a must make that cached
        // pose out of date.
        _ = b.position;
        a.position = new Vector3(3, 0, 0);
        Assert.NotEqual(v, b.version);
    }

    [Fact]
    public void Sibling_order_and_lookup_by_path()
    {
        var root = new GameObject("root").transform;
        var panel = new GameObject("Panel").transform;
        var button = new GameObject("Button").transform;
        var label = new GameObject("Label").transform;
        panel.SetParent(root);
        button.SetParent(panel);
        label.SetParent(panel);
        // The path is relative to root and does not include root's own name.
        Assert.Same(button, root.Find("Panel/Button"));
        Assert.Null(root.Find("Panel/Nope"));
        // The order was Button, Label; moving Label to the front pushes Button to index 1.
        label.SetAsFirstSibling();
        Assert.Equal(0, label.GetSiblingIndex());
        Assert.Same(button, panel.GetChild(1));
        Assert.True(button.IsChildOf(root));
    }

    [Fact]
    public void Moving_under_an_inactive_parent_deactivates_and_back_reactivates()
    {
        var hidden = new GameObject("hidden");
        hidden.SetActive(false);
        var c = new GameObject("c");
        var counter = c.AddComponent<EnableCounter>();
        c.transform.SetParent(hidden.transform);
        Assert.False(c.activeInHierarchy);
        c.transform.SetParent(null);
        Assert.True(c.activeInHierarchy);
        // Adding the component enabled it once, moving under the hidden parent disabled it, and
        // moving out enabled it again.
        Assert.Equal(2, counter.enables);
        Assert.Equal(1, counter.disables);
    }

    private sealed class EnableCounter : Component
    {
        public int enables, disables;
        protected override void OnEnable() => enables++;
        protected override void OnDisable() => disables++;
    }
}
