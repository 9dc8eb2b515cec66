using OrvanKite.Engine;

namespace OrvanKite.Game.Runtime;

/// <summary>
/// A service component that exists once per class and is reached through <see cref="instance"/>.
/// A scene may bring it along; otherwise the first use creates it on an object of its own.
/// Subclasses put their set-up in <see cref="Initialization"/> and tear-down in <see cref="Finalization"/>.
/// </summary>
public abstract class ComponentSingleton<T> : Component where T : ComponentSingleton<T>
{
    private static T? m_instance;

    /// <summary>The application is quitting: nothing is handed out or created any more.</summary>
    public static bool isQuitting => Application.isQuitting;

    /// <summary>The one instance, created on first use; none while the application quits.</summary>
    public static T? instance
    {
        get
        {
            if (isQuitting) return null;
            if (m_instance) return m_instance;
            m_instance = null;
            return Create();
        }
    }

    /// <summary>An instance exists (and we are not quitting); never creates one.</summary>
    public static bool hasInstance => !isQuitting && m_instance;

    private static T? Create()
    {
        if (EngineLoop.Current is null) return null;
        T? found = null;
        try { found = FindObjectOfType<T>(); }
        catch (Exception e) { Log.Exception(e); }
        if (found is not null)
        {
            m_instance = found;
            return found;
        }
        var go = new GameObject(typeof(T).FullName ?? typeof(T).Name);
        go.SetActive(false);
        var created = (T)go.AddComponent(typeof(T));
        m_instance = created;
        go.SetActive(true); // runs the creation hook now, so Initialization is done before we return
        return m_instance ? m_instance : null;
    }

    protected sealed override void Awake()
    {
        if (m_instance && !ReferenceEquals(m_instance, this))
        {
            Destroy(gameObject); // the first one wins
            return;
        }
        m_instance = (T)this;
        if (this is IKeepAliveSingleton && transform.parent is null) DontDestroyOnLoad(gameObject);
        try { Initialization(); }
        catch (Exception e) { Log.Exception(e); }
    }

    protected sealed override void OnDestroy()
    {
        if (!ReferenceEquals(m_instance, this)) return;
        try { Finalization(); }
        catch (Exception e) { Log.Exception(e); }
        m_instance = null;
    }

    /// <summary>Set-up, when the registered instance is created.</summary>
    protected virtual void Initialization() { }

    /// <summary>Tear-down, when the registered instance is destroyed.</summary>
    protected virtual void Finalization() { }
}
