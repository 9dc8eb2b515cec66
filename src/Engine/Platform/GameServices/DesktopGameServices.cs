namespace OrvanKite.Engine;

/// <summary>How the desktop game services are started.</summary>
public sealed class DesktopGameServicesOptions
{
    /// <summary>Folder of the device's slots.</summary>
    public required string savesFolder { get; init; }
    /// <summary>The game server to sign in to; none keeps every slot on this device.</summary>
    public Uri? server { get; init; }
    /// <summary>Asked for the user's display name the first time they sign in; the answer is remembered.</summary>
    public required Func<string?> askDisplayName { get; init; }
    /// <summary>Runs an answer on the main thread.</summary>
    public required Action<Action> post { get; init; }
    public bool enableSavedGames { get; init; } = true;
}

/// <summary>
/// The game services on the desktop. Signing in asks for a display name once; with a server it
/// also signs in to the server's account of this device, creating one (a random key the server
/// keeps only hashed) on first use. The key and the name are kept in the encrypting store.
/// Slots live in the device's folder, or on the server (with the folder as its cache) when
/// signed in there.
/// </summary>
public sealed class DesktopGameServices : IGameServices
{
    public const string DisplayNameKey = "gameServices.displayName";
    public const string AccountKeyKey = "gameServices.accountKey";

    private readonly DesktopGameServicesOptions m_options;
    private readonly DesktopSavedGames? m_savedGames;
    private bool m_signingIn;

    public DesktopGameServices(DesktopGameServicesOptions options)
    {
        m_options = options;
        if (options.enableSavedGames) m_savedGames = new DesktopSavedGames(this, new LocalSlotFolder(options.savesFolder));
    }

    public bool isAuthenticated { get; private set; }
    public string userDisplayName { get; private set; } = "";
    public ISavedGameClient? savedGames => m_savedGames;
    /// <summary>Signed in to the server: slots live there.</summary>
    public bool usesServer => m_options.server is not null;
    internal GameAccountClient? account => m_options.server is { } uri ? new GameAccountClient(uri) : null;
    internal string? accountKey { get; private set; }
    internal void Post(Action action) => m_options.post(action);

    /// <summary>Whether this device holds a server account's key.</summary>
    public static bool hasLinkedAccount => EncryptedPlayerPrefs.GetString(AccountKeyKey, "").Length > 0;

    /// <summary>
    /// Keeps an account key brought from another device, so both sign in to the one account. The
    /// key is kept only in the encrypting store.
    /// </summary>
    public static void LinkAccount(string key)
    {
        if (string.IsNullOrWhiteSpace(key)) throw new ArgumentException("an account key is required", nameof(key));
        EncryptedPlayerPrefs.SetString(AccountKeyKey, key.Trim());
        EncryptedPlayerPrefs.Save();
    }

    /// <summary>This device's account key, to link another device; none before the first sign-in to a server.</summary>
    public static string? linkedAccountKey => EncryptedPlayerPrefs.GetString(AccountKeyKey, "") is { Length: > 0 } k ? k : null;

    public void Authenticate(Action<bool> onDone)
    {
        if (isAuthenticated) { Post(() => onDone(true)); return; }
        if (m_signingIn) { Post(() => onDone(false)); return; }
        var name = EncryptedPlayerPrefs.GetString(DisplayNameKey, "");
        if (name.Length == 0)
        {
            name = (m_options.askDisplayName() ?? "").Trim();
            if (name.Length == 0) { Post(() => onDone(false)); return; }
            EncryptedPlayerPrefs.SetString(DisplayNameKey, name);
            EncryptedPlayerPrefs.Save();
        }
        var client = account;
        if (client is null)
        {
            userDisplayName = name;
            isAuthenticated = true;
            Post(() => onDone(true));
            return;
        }
        m_signingIn = true;
        var key = linkedAccountKey;
        _ = Task.Run(async () =>
        {
            var status = SavedGameStatus.Success;
            if (key is null)
            {
                (status, key) = await client.CreateAccountAsync(name);
                if (key is not null) Post(() => LinkAccount(key)); // the store is the main thread's
            }
            else status = await client.CheckAccountAsync(key);
            Post(() =>
            {
                m_signingIn = false;
                if (status == SavedGameStatus.Success)
                {
                    accountKey = key;
                    userDisplayName = name;
                    isAuthenticated = true;
                }
                else Log.Warning("Game services -> signing in to the game server failed: " + status);
                onDone(isAuthenticated);
            });
        });
    }
}
