using OrvanKite.Engine;
using OrvanKite.Game.Runtime;

namespace OrvanKite.Game.UI.Binding;

/// <summary>
/// An ordered list of listeners that costs nothing to notify. A notification calls the listeners
/// registered when it began; adding or removing one during it copies the list first, so the change
/// takes effect from the next notification. Bindings subscribe and unsubscribe on every recycled
/// row, which a multicast delegate would turn into garbage each time.
/// </summary>
public abstract class ListenerList<TDelegate> where TDelegate : Delegate
{
    private TDelegate[] m_items = [];
    private int m_count;
    private int m_notifying;

    public int count => m_count;

    public void Add(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (m_notifying > 0 || m_count == m_items.Length)
        {
            // Most properties have one listener: start with room for one.
            var copy = new TDelegate[Math.Max(1, m_count == m_items.Length ? m_count * 2 : m_items.Length)];
            Array.Copy(m_items, copy, m_count);
            m_items = copy;
        }
        m_items[m_count++] = listener;
    }

    /// <summary>Removes the last registration of this listener; false when it was not registered.</summary>
    public bool Remove(TDelegate listener)
    {
        for (var i = m_count - 1; i >= 0; i--)
        {
            if (!m_items[i].Equals(listener)) continue;
            if (m_notifying > 0) m_items = (TDelegate[])m_items.Clone();
            Array.Copy(m_items, i + 1, m_items, i, m_count - i - 1);
            m_items[--m_count] = null!;
            return true;
        }
        return false;
    }

    public void Clear()
    {
        if (m_notifying > 0) m_items = [];
        else Array.Clear(m_items, 0, m_count);
        m_count = 0;
    }

    public bool Contains(TDelegate listener)
    {
        for (var i = 0; i < m_count; i++)
            if (m_items[i].Equals(listener)) return true;
        return false;
    }

    /// <summary>Starts a notification: the snapshot to walk, and how many of it count.</summary>
    protected TDelegate[] Begin(out int n)
    {
        m_notifying++;
        n = m_count;
        return m_items;
    }

    protected void End() => m_notifying--;

    protected static void LogFailure(Exception e) => Log.Error(GeneralExtensions.CallbackFailurePrefix + e);
}

/// <summary>Parameterless listeners.</summary>
public sealed class Listeners : ListenerList<Action>
{
    /// <summary>Calls every listener; a failure reaches the caller and stops the rest.</summary>
    public void Invoke()
    {
        var items = Begin(out var n);
        try { for (var i = 0; i < n; i++) items[i](); }
        finally { End(); }
    }

    /// <summary>Calls every listener; a failure is logged ("Exception in callback: ") and the rest still run.</summary>
    public void SafeInvoke()
    {
        var items = Begin(out var n);
        try
        {
            for (var i = 0; i < n; i++)
            {
                try { items[i](); }
                catch (Exception e) { LogFailure(e); }
            }
        }
        finally { End(); }
    }
}

/// <summary>Listeners taking one value.</summary>
public sealed class Listeners<T> : ListenerList<Action<T>>
{
    public void Invoke(T value)
    {
        var items = Begin(out var n);
        try { for (var i = 0; i < n; i++) items[i](value); }
        finally { End(); }
    }

    public void SafeInvoke(T value)
    {
        var items = Begin(out var n);
        try
        {
            for (var i = 0; i < n; i++)
            {
                try { items[i](value); }
                catch (Exception e) { LogFailure(e); }
            }
        }
        finally { End(); }
    }
}

/// <summary>Listeners taking two values.</summary>
public sealed class Listeners<T1, T2> : ListenerList<Action<T1, T2>>
{
    public void Invoke(T1 a, T2 b)
    {
        var items = Begin(out var n);
        try { for (var i = 0; i < n; i++) items[i](a, b); }
        finally { End(); }
    }
}
