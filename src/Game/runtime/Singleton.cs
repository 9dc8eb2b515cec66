namespace OrvanKite.Game.Runtime;

/// <summary>A plain service object, made with its parameterless constructor on first use.</summary>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    private static T? m_instance;

    public static T instance => m_instance ??= new T();

    public static bool hasInstance => m_instance is not null;

    /// <summary>Forgets the instance (tests, and a fresh start after the profile is wiped).</summary>
    public static void ResetInstance() => m_instance = null;
}
