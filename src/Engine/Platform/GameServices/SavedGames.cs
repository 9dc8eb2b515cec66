namespace OrvanKite.Engine;

/// <summary>How a saved-game operation ended.</summary>
public enum SavedGameStatus
{
    Success,
    /// <summary>No user is signed in, or the account's key was refused.</summary>
    AuthenticationError,
    /// <summary>The service could not be reached in time.</summary>
    TimeoutError,
    /// <summary>A bad slot name or a slot larger than the service keeps.</summary>
    BadInputError,
    InternalError,
}

/// <summary>One stored version of a slot: its bytes and the play time it was committed with.</summary>
public sealed record SlotVersion(byte[] data, long playedTimeMs);

/// <summary>An opened slot: the version chosen when it was opened, to read or to commit over.</summary>
public sealed class SavedGameSlot
{
    internal SavedGameSlot(string name, SlotVersion? version)
    {
        this.name = name;
        this.version = version;
    }

    public string name { get; }
    /// <summary>The chosen version; none for a slot never written.</summary>
    public SlotVersion? version { get; internal set; }
    public long playedTimeMs => version?.playedTimeMs ?? 0;
}

/// <summary>What a commit changes besides the bytes; an empty update keeps the slot's play time.</summary>
public sealed record SavedGameMetadataUpdate(long? playedTimeMs = null)
{
    public static readonly SavedGameMetadataUpdate empty = new();
}

/// <summary>Where the versions of a slot come from.</summary>
public enum SlotSource
{
    /// <summary>The copy kept on this device.</summary>
    Cache,
    /// <summary>The copy kept by the service, when the device is signed in to one.</summary>
    Network,
    /// <summary>Both, the conflict resolved on opening.</summary>
    CacheOrNetwork,
}

/// <summary>
/// Saved games of the signed-in user. Every answer arrives on the main thread (the thread the
/// service was given to post to), with a status.
/// </summary>
public interface ISavedGameClient
{
    /// <summary>
    /// Opens the named slot. When the device's copy and the service's copy differ, the one with the
    /// longest play time is chosen (the service's on a tie, being the one other devices see).
    /// </summary>
    void OpenWithAutomaticConflictResolution(string name, SlotSource source, Action<SavedGameStatus, SavedGameSlot?> onOpened);

    void ReadBinaryData(SavedGameSlot slot, Action<SavedGameStatus, byte[]?> onRead);

    void CommitUpdate(SavedGameSlot slot, SavedGameMetadataUpdate update, byte[] data, Action<SavedGameStatus, SavedGameSlot?> onCommitted);
}

/// <summary>The platform's game services: sign-in, the user's name, saved games.</summary>
public interface IGameServices
{
    bool isAuthenticated { get; }
    /// <summary>The signed-in user's display name; empty when none.</summary>
    string userDisplayName { get; }
    /// <summary>Signs in, asking the user what it must; answers on the main thread.</summary>
    void Authenticate(Action<bool> onDone);
    /// <summary>The saved games; none when the services were started without them.</summary>
    ISavedGameClient? savedGames { get; }
}
