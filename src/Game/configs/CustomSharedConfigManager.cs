namespace OrvanKite.Game.Configs;

/// <summary>The game's configuration database, one per process, made on first use.</summary>
public sealed class CustomSharedConfigManager : SharedConfigManager
{
    private static CustomSharedConfigManager? m_instance;

    public static CustomSharedConfigManager instance => m_instance ??= new CustomSharedConfigManager();

    public static bool hasInstance => m_instance is not null;

    /// <summary>Forgets the instance (tests).</summary>
    public static void ResetInstance() => m_instance = null;
}
