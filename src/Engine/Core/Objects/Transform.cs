/*
 * Keeps the parent and child links of the scene tree and turns local position, rotation and scale
 * into world values. Setters store the local value and call InvalidateWorld, which marks the
 * cached matrix stale down the tree and tells the pose listeners; the matrix is rebuilt on the
 * next read, pulling in the parent's. World setters convert through the parent and end in the
 * local ones. SetParent changes links, scene, pose and active state in a fixed order, and
 * subclasses join in through the virtual On methods.
 */
using System.Numerics;

namespace OrvanKite.Engine;

/// <summary>
/// Position, rotation (degrees about the view axis, counter-clockwise, y up) and scale of an
/// object, relative to its parent. The world matrix is cached and invalidated down the tree.
/// </summary>
public class Transform : Component
{
    /// <summary>
    /// Mirrors the parent's m_children: code that changes one side must change the other, as
    /// SetParent, TakeOver and the destroyer do.
    /// </summary>
    internal Transform? m_parent;
    internal readonly List<Transform> m_children = new();

    [SerializeField] private Vector3 m_localPosition;
    [SerializeField] private float m_localRotation;
    [SerializeField] private Vector3 m_localScale = Vector3.One;

    private Matrix4x4 m_localToWorld = Matrix4x4.Identity;
    /// <summary>
    /// Starts true so that the first read builds the matrix instead of returning the identity.
    /// </summary>
    private bool m_worldDirty = true;
    internal int m_version;
    internal List<IPoseListener>? m_poseListeners;

    public Transform? parent
    {
        get => m_parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.m_parent is not null) t = t.m_parent;
            return t;
        }
    }

    public int childCount => m_children.Count;
    public Transform GetChild(int index) => m_children[index];
    public IReadOnlyList<Transform> children => m_children;

    /// <summary>Bumped whenever the world pose of this transform may have changed.</summary>
    public int version => m_version;

    public Vector3 localPosition
    {
        get => m_localPosition;
        set
        {
            m_localPosition = value;
            InvalidateWorld();
            OnLocalPositionSet();
        }
    }

    /// <summary>Layout code places an object without it counting as a move by the game.</summary>
    protected void SetLocalPositionFromLayout(Vector3 value)
    {
        // Unlike localPosition, an unchanged value stops here, and OnLocalPositionSet is not
        // called.
        if (m_localPosition == value) return;
        m_localPosition = value;
        InvalidateWorld();
    }

    public float localRotation
    {
        get => m_localRotation;
        set { m_localRotation = value; InvalidateWorld(); }
    }

    public Vector3 localScale
    {
        get => m_localScale;
        set { m_localScale = value; InvalidateWorld(); }
    }

    public Vector3 position
    {
        get
        {
            var m = localToWorldMatrix;
            // Matrices here use row vectors, so the translation sits in the fourth row.
            return new Vector3(m.M41, m.M42, m.M43);
        }
        set
        {
            // A root's local space is world space. Under a parent, the world point goes through
            // the inverse of the parent's matrix first.
            if (m_parent is null) localPosition = value;
            else localPosition = Vector3.Transform(value, m_parent.worldToLocalMatrix);
        }
    }

    /// <summary>World rotation in degrees.</summary>
    public float rotation
    {
        // Angles add up along the parents and are not wrapped: 350 under a parent at 20 reads as
        // 370.
        get => m_parent is null ? m_localRotation : m_parent.rotation + m_localRotation;
        set => localRotation = m_parent is null ? value : value - m_parent.rotation;
    }

    /// <summary>
    /// Multiplies the scales axis by axis and leaves rotation out, so under a rotated parent with
    /// uneven scale it only approximates the scale in the world matrix.
    /// </summary>
    public Vector3 lossyScale => m_parent is null ? m_localScale : m_parent.lossyScale * m_localScale;

    public Vector2 up => Mathf.Rotate(Vector2.UnitY, rotation);
    public Vector2 right => Mathf.Rotate(Vector2.UnitX, rotation);

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (m_worldDirty)
            {
                // Scale first, then rotation, then translation. With scale 2, rotation 90 and
                // position (5, 0), the point (1, 0) becomes (2, 0), then (0, 2), then (5, 2).
                // Another order would scale or rotate the position too.
                var local = Matrix4x4.CreateScale(m_localScale)
                            * Matrix4x4.CreateRotationZ(m_localRotation * Mathf.Deg2Rad)
                            * Matrix4x4.CreateTranslation(m_localPosition);
                // Local comes first because row vectors pass through matrices from left to right.
                // Reading the parent's property also refreshes stale ancestors.
                m_localToWorld = m_parent is null ? local : local * m_parent.localToWorldMatrix;
                m_worldDirty = false;
            }
            return m_localToWorld;
        }
    }

    /// <summary>
    /// Inverted anew on each read, so keep the result when converting many points. A matrix with no
    /// inverse, such as one with a zero scale, gives the identity.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix =>
        Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public void SetPositionAndRotation(Vector3 worldPosition, float worldRotation)
    {
        rotation = worldRotation;
        position = worldPosition;
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>
    /// Vectors take rotation and scale but no translation, which suits offsets between points;
    /// TransformDirection leaves out scale as well.
    /// </summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    /// <summary>Rotates a direction into world space without scaling it.</summary>
    public Vector3 TransformDirection(Vector3 d)
    {
        var r = Mathf.Rotate(new Vector2(d.X, d.Y), rotation);
        return new Vector3(r.X, r.Y, d.Z);
    }

    public void Translate(Vector3 delta) => position += delta;

    /// <summary>Moves the object under a new parent (or to the root of its scene), keeping its world pose if asked.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, m_parent)) return;
        // Walks up from the new parent; meeting this transform would mean a loop, in which root
        // and the matrix reads would never end. It throws before any link has changed.
        for (var p = newParent; p is not null; p = p.m_parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException($"\"{name}\" cannot become a child of its own descendant");

        Vector3 worldPos = default;
        float worldRot = 0;
        Vector3 worldScale = default;
        if (worldPositionStays)
        {
            // The world pose has to be read now, since it depends on the old parent's links.
            worldPos = position;
            worldRot = rotation;
            worldScale = lossyScale;
        }

        var go = m_gameObject;
        var oldParent = m_parent;
        if (m_parent is not null) m_parent.m_children.Remove(this);
        else go.m_scene?.RemoveRoot(go);

        m_parent = newParent;
        oldParent?.OnChildrenChanged();
        // Moving to the root keeps the object's scene. A piece of a template has none, so it joins
        // the active scene if the engine loop exists. Under a parent it takes the parent's scene,
        // which is null inside a template.
        var newScene = newParent is null ? (go.m_scene ?? EngineLoop.Current?.scenes.activeScene) : newParent.m_gameObject.m_scene;
        if (newParent is not null)
        {
            newParent.m_children.Add(this);
            newParent.OnChildrenChanged();
        }
        else newScene?.AddRoot(go);
        // The whole subtree needs the new scene before UpdateActiveInHierarchy below, which reads
        // it to decide who is active.
        SetSceneRecursive(newScene);

        if (worldPositionStays)
        {
            var parentScale = newParent?.lossyScale ?? Vector3.One;
            // Solves for the local values that give the old world ones: world scale 6 under a
            // parent of scale 2 becomes 3, and world rotation 90 under a parent at 30 becomes 60.
            m_localScale = new Vector3(Div(worldScale.X, parentScale.X), Div(worldScale.Y, parentScale.Y), Div(worldScale.Z, parentScale.Z));
            m_localRotation = newParent is null ? worldRot : worldRot - newParent.rotation;
            InvalidateWorld();
            // Goes through the world setter, so the point is converted with the new parent's
            // matrix and OnLocalPositionSet is called.
            position = worldPos;
        }
        else InvalidateWorld();

        // Comes after links, scene and pose are settled, because it can run Awake, OnEnable or
        // OnDisable, and those may read all three.
        go.UpdateActiveInHierarchy(newParent is null || newParent.m_gameObject.m_activeInHierarchy);
        OnParentChanged(worldPositionStays);
    }

    /// <summary>
    /// No local scale can undo a parent scale of zero, so the world value is kept rather than an
    /// infinity.
    /// </summary>
    private static float Div(float a, float b) => b == 0f ? a : a / b;

    internal void SetSceneRecursive(Scene? scene)
    {
        m_gameObject.m_scene = scene;
        foreach (var c in m_children) c.SetSceneRecursive(scene);
    }

    public int GetSiblingIndex() =>
        m_parent is not null ? m_parent.m_children.IndexOf(this) : m_gameObject.m_scene?.RootIndexOf(m_gameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (m_parent is null)
        {
            m_gameObject.m_scene?.MoveRoot(m_gameObject, index);
            return;
        }
        var list = m_parent.m_children;
        list.Remove(this);
        // The index counts places after the removal: moving A to 2 in A, B, C leaves B, C and
        // inserts at 2, giving B, C, A. Clamping lets SetAsLastSibling pass int.MaxValue.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        m_parent.OnChildrenChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so a transform counts as a child of itself.
        for (var t = this; t is not null; t = t.m_parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    /// <summary>Finds a descendant by a path of names ("Panel/Button").</summary>
    public Transform? Find(string path)
    {
        // Each part is matched against direct children only, and the first child of that name is
        // followed without going back. If two children are called Panel and only the second has a
        // Button, "Panel/Button" gives null.
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.m_children)
                if (c.name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public void DetachChildren()
    {
        // Runs backwards because SetParent removes each child from this very list.
        for (var i = m_children.Count - 1; i >= 0; i--) m_children[i].SetParent(null, true);
    }

    internal void InvalidateWorld()
    {
        m_version++;
        if (m_worldDirty) return; // everything below is dirty already
        // Set before the calls below: a listener may read the matrix at once, which clears the
        // flag, and setting it later would leave a fresh matrix marked stale.
        m_worldDirty = true;
        OnWorldInvalidated();
        if (m_poseListeners is { } listeners)
            for (var i = 0; i < listeners.Count; i++) listeners[i].OnPoseInvalidated();
        foreach (var c in m_children) c.InvalidateWorld();
    }

    internal void AddPoseListener(IPoseListener listener) => (m_poseListeners ??= new List<IPoseListener>(1)).Add(listener);

    internal void RemovePoseListener(IPoseListener listener) => m_poseListeners?.Remove(listener);

    /// <summary>Called when the world pose or the parent's layout changed (rectangles recompute here).</summary>
    protected virtual void OnWorldInvalidated() { }
    protected virtual void OnParentChanged(bool worldPositionStays) { }

    /// <summary>Saved fields were written straight into this transform (a copy, a loaded template): recompute what derives from them.</summary>
    internal virtual void AfterFieldsRestored() => InvalidateWorld();

    /// <summary>The game (or an animation) set the local position directly.</summary>
    protected virtual void OnLocalPositionSet() { }
    protected virtual void OnChildrenChanged() { }

    /// <summary>Takes the place of another transform on the same object (a plain transform becoming a rectangle one).</summary>
    internal virtual void TakeOver(Transform old)
    {
        // Fields are copied directly rather than through the setters, so the swap does not count
        // as a move by the game.
        m_localPosition = old.m_localPosition;
        m_localRotation = old.m_localRotation;
        m_localScale = old.m_localScale;
        m_parent = old.m_parent;
        // Reuses the old transform's slot, which keeps the order among siblings. A root needs no
        // such step, as scenes hold the game object.
        if (m_parent is not null) m_parent.m_children[m_parent.m_children.IndexOf(old)] = this;
        foreach (var c in old.m_children)
        {
            c.m_parent = this;
            m_children.Add(c);
        }
        old.m_children.Clear();
        // The list is moved, not shared, so the discarded transform no longer notifies anyone.
        m_poseListeners = old.m_poseListeners;
        old.m_poseListeners = null;
        InvalidateWorld();
        // This transform starts dirty, so the invalidation above told no one: tell the listeners here.
        if (m_poseListeners is { } listeners)
            for (var i = 0; i < listeners.Count; i++) listeners[i].OnPoseInvalidated();
    }
}
