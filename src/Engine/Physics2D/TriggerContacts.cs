namespace OrvanKite.Engine;

/// <summary>
/// The trigger contacts that exist between steps, and the enter / stay / exit calls they make:
/// enter in the first step two shapes touch, stay in every later step while they still touch,
/// exit in the first step they do not (or at once when either collider is switched off).
/// A step first records every touching pair, then calls the hooks, so a hook that switches a
/// collider off or moves things never disturbs the pass that is finding pairs. Contacts ended
/// from a hook (a checkpoint that hides itself) queue their exit behind the calls in flight.
/// </summary>
internal sealed class TriggerContacts
{
    private sealed class Contact
    {
        public Collider2D a = null!, b = null!;
        public int touchedStep;
        public int generation;
        public bool alive;
    }

    private enum Kind { Enter, Stay, Exit }

    private struct TriggerEvent
    {
        public Kind kind;
        public Contact contact;
        public int generation;
        public Collider2D a, b;
        public GameObject? aBody, bBody;
    }

    private readonly Dictionary<long, Contact> m_byPair = new();
    private readonly List<Contact> m_list = new();
    private readonly Stack<Contact> m_pool = new();
    private readonly List<TriggerEvent> m_events = new();
    private bool m_dispatching;
    private bool m_hasDead;
    private int m_step;

    public int count => m_byPair.Count;

    private static long Key(Collider2D a, Collider2D b)
    {
        int x = a.GetInstanceID(), y = b.GetInstanceID();
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }

    public bool Has(Collider2D a, Collider2D b) => m_byPair.ContainsKey(Key(a, b));

    public void BeginPass(int step) => m_step = step;

    /// <summary>The pair touches in this step: a new contact enters, a known one stays.</summary>
    public void Touch(Collider2D a, Collider2D b)
    {
        var key = Key(a, b);
        if (m_byPair.TryGetValue(key, out var c))
        {
            c.touchedStep = m_step;
            Queue(Kind.Stay, c, c.a, c.b);
            return;
        }
        c = m_pool.Count > 0 ? m_pool.Pop() : new Contact();
        c.a = a;
        c.b = b;
        c.alive = true;
        c.touchedStep = m_step;
        m_byPair[key] = c;
        m_list.Add(c);
        Queue(Kind.Enter, c, a, b);
    }

    /// <summary>Ends the contacts that were not touched in this step, then makes every call of the step.</summary>
    public void EndPass()
    {
        for (var i = 0; i < m_list.Count; i++)
        {
            var c = m_list[i];
            if (c.alive && c.touchedStep != m_step) End(c);
        }
        Dispatch();
    }

    /// <summary>A collider left the world: its contacts exit now (or right after the call in flight).</summary>
    public void RemoveAll(Collider2D collider)
    {
        if (m_byPair.Count == 0) return;
        for (var i = 0; i < m_list.Count; i++)
        {
            var c = m_list[i];
            if (c.alive && (ReferenceEquals(c.a, collider) || ReferenceEquals(c.b, collider))) End(c);
        }
        Dispatch();
    }

    private void End(Contact c)
    {
        c.alive = false;
        m_byPair.Remove(Key(c.a, c.b));
        m_hasDead = true;
        Queue(Kind.Exit, c, c.a, c.b);
    }

    private void Queue(Kind kind, Contact c, Collider2D a, Collider2D b) =>
        m_events.Add(new TriggerEvent
        {
            kind = kind, contact = c, generation = c.generation, a = a, b = b,
            aBody = a.m_attachedBody?.gameObject, bBody = b.m_attachedBody?.gameObject,
        });

    private void Dispatch()
    {
        if (m_dispatching) return; // the outer loop picks up what was queued
        m_dispatching = true;
        try
        {
            for (var i = 0; i < m_events.Count; i++)
            {
                var e = m_events[i];
                // A contact ended by an earlier call of this pass makes no further enter or stay.
                if (e.kind != Kind.Exit && (!e.contact.alive || e.contact.generation != e.generation)) continue;
                var hook = e.kind switch { Kind.Enter => Hook.TriggerEnter, Kind.Stay => Hook.TriggerStay, _ => Hook.TriggerExit };
                DeliverSide(hook, e.a, e.aBody, e.b);
                DeliverSide(hook, e.b, e.bBody, e.a);
            }
        }
        finally
        {
            m_events.Clear();
            m_dispatching = false;
            if (m_hasDead) Recycle();
        }
    }

    private static void DeliverSide(Hook hook, Collider2D self, GameObject? body, Collider2D other)
    {
        var go = self.m_gameObject;
        Deliver(hook, go, other);
        if (body is not null && !ReferenceEquals(body, go)) Deliver(hook, body, other);
    }

    /// <summary>
    /// Calls the hook on every component of an active object whose class overrides it. A disabled
    /// component still hears about contacts of its object, as scripts that switch themselves off
    /// while keeping their collider expect.
    /// </summary>
    private static void Deliver(Hook hook, GameObject go, Collider2D other)
    {
        if (go.m_destroyed || !go.m_activeInHierarchy) return;
        var comps = go.m_components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.m_destroyed || !c.m_hooks.Has(hook)) continue;
            try
            {
                switch (hook)
                {
                    case Hook.TriggerEnter: c.InvokeOnTriggerEnter2D(other); break;
                    case Hook.TriggerStay: c.InvokeOnTriggerStay2D(other); break;
                    default: c.InvokeOnTriggerExit2D(other); break;
                }
            }
            catch (Exception e) { Log.Exception(e); }
            if (!go.m_activeInHierarchy) return; // the hook switched its own object off
        }
    }

    private void Recycle()
    {
        m_hasDead = false;
        var w = 0;
        for (var r = 0; r < m_list.Count; r++)
        {
            var c = m_list[r];
            if (c.alive)
            {
                m_list[w++] = c;
                continue;
            }
            c.generation++;
            c.a = c.b = null!;
            m_pool.Push(c);
        }
        m_list.RemoveRange(w, m_list.Count - w);
    }
}
