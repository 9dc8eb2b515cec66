/*
 * Picks the teardown by the kind of object: a whole tree, a single component, or just a mark for
 * an asset. A tree is first switched off, then cut from its parent or scene, then marked and
 * notified from the top down. Marking comes before OnDestroy, so a further destroy request from
 * inside the hook is ignored.
 */
namespace OrvanKite.Engine;

/// <summary>Takes objects apart: OnDisable for what was enabled, then OnDestroy for what had woken.</summary>
internal static class ObjectDestroyer
{
    public static void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go: DestroyGameObject(go); break;
            case Transform t: Log.Error($"A transform cannot be destroyed on its own; destroy \"{t.name}\" instead"); break;
            case Component c: DestroyComponent(c); break;
            default: obj.m_destroyed = true; break;
        }
    }

    private static void DestroyGameObject(GameObject go)
    {
        if (go.m_destroyed) return;
        // Everything below goes inactive first, so hooks see a consistent "switched off" tree.
        if (go.m_activeInHierarchy)
        {
            // Must run while the components are still unmarked: RunActivationHooks skips destroyed
            // ones, so marking first would lose their OnDisable.
            go.m_activeSelf = false;
            go.UpdateActiveInHierarchy(false);
        }
        var t = go.transform;
        if (t.m_parent is not null)
        {
            // Only the top object is unlinked; links further down stay, and MarkAndNotify needs
            // them to reach the children.
            t.m_parent.m_children.Remove(t);
            t.m_parent = null;
        }
        else go.m_scene?.RemoveRoot(go);
        MarkAndNotify(go);
    }

    private static void MarkAndNotify(GameObject go)
    {
        go.m_destroyed = true;
        var comps = go.m_components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.m_destroyed) continue;
            c.m_destroyed = true;
            c.StopAllRoutines();
            // A component that never woke gets no OnDestroy, so the hook may rely on what Awake
            // set up.
            if (c.m_awoken && c.m_hooks.Has(Hook.OnDestroy)) Lifecycle.Guard(c, static x => x.InvokeOnDestroy());
        }
        var children = go.transform.m_children;
        for (var i = 0; i < children.Count; i++) MarkAndNotify(children[i].m_gameObject);
        go.m_scene = null;
    }

    private static void DestroyComponent(Component c)
    {
        if (c.m_destroyed) return;
        Lifecycle.Deactivate(c);
        c.m_destroyed = true;
        if (c.m_awoken && c.m_hooks.Has(Hook.OnDestroy)) Lifecycle.Guard(c, static x => x.InvokeOnDestroy());
        // Removed after the hook; until then look-ups leave it out because of its mark.
        c.m_gameObject.m_components.Remove(c);
    }
}
