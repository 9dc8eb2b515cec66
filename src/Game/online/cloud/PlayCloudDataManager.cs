using System.Collections;
using System.Security.Cryptography;
using System.Text;
using OrvanKite.Engine;
using OrvanKite.Game.Runtime;

namespace OrvanKite.Game.Online;

/// <summary>
/// The game's side of the cloud saved games: one slot, "jsiGameData", holding the enciphered
/// profile package. Writes go out as they come; a load is refused while a slot operation runs.
/// </summary>
public sealed class PlayCloudDataManager : ComponentSingleton<PlayCloudDataManager>, IKeepAliveSingleton
{
    public const string SlotName = "jsiGameData";
    /// <summary>The settings entry holding the password every copy of the game enciphers its slot with.</summary>
    public const string PasswordSetting = "cloudSavePassword";

    private string? m_pendingContent;
    private bool m_loading;
    private string? m_lastRead; // what the load read, whatever a save puts in loadedData after it

    /// <summary>A slot operation is running.</summary>
    public bool isProcessing { get; private set; }

    /// <summary>The text last read from, or being written to, the slot.</summary>
    public string? loadedData { get; private set; }

    private static ISavedGameClient? savedGames =>
        PlayGamesPlatform.active is { isAuthenticated: true, savedGames: { } games } ? games : null;

    private bool m_reportedNoPassword;

    private string? password
    {
        get
        {
            var value = GameSettings.Get(PasswordSetting);
            if (value is null && !m_reportedNoPassword)
            {
                m_reportedNoPassword = true;
                Log.Error("PlayCloudDataManager -> the settings file has no " + PasswordSetting + "; the cloud save is off");
            }
            return value;
        }
    }

    /// <summary>Enciphers and writes <paramref name="data"/>; false (and nothing done) when not signed in to saved games.</summary>
    public bool SaveToCloud(string data)
    {
        if (savedGames is null || password is not { } key) return false;
        var content = CloudSaveCipher.Encipher(data, key);
        if (isProcessing)
        {
            // Two commits in flight could land in either order, and a load must answer what it read:
            // the newest text goes once the running operation is done.
            m_pendingContent = content;
            if (!m_loading) loadedData = content;
            return true;
        }
        loadedData = content;
        Commit(content);
        return true;
    }

    private void Commit(string content)
    {
        var games = savedGames;
        if (games is null) { isProcessing = false; return; }
        isProcessing = true;
        games.OpenWithAutomaticConflictResolution(SlotName, SlotSource.CacheOrNetwork, (status, slot) =>
        {
            if (status != SavedGameStatus.Success || slot is null)
            {
                Log.Warning("Error opening Saved Game " + status);
                Done();
                return;
            }
            games.CommitUpdate(slot, SavedGameMetadataUpdate.empty, Encoding.UTF8.GetBytes(content), (committed, _) =>
            {
                if (committed != SavedGameStatus.Success) Log.Warning("Error Saving " + committed);
                Done();
            });
        });
    }

    private void Done()
    {
        var next = m_pendingContent;
        m_pendingContent = null;
        if (next is not null) Commit(next);
        else isProcessing = false;
    }

    /// <summary>
    /// Reads the slot and calls back with the deciphered package text, or with none when not signed
    /// in, while a slot operation runs, when the slot is empty or cannot be read or deciphered.
    /// </summary>
    public void LoadFromCloud(Action<string?> callback)
    {
        var games = savedGames;
        var scheduler = TimeController.instance;
        if (games is null || isProcessing || scheduler is null)
        {
            callback(null);
            return;
        }
        loadedData = null;
        m_lastRead = null;
        isProcessing = true;
        m_loading = true;
        Log.Info("Loading game progress from the cloud.");
        games.OpenWithAutomaticConflictResolution(SlotName, SlotSource.CacheOrNetwork, (status, slot) =>
        {
            if (status != SavedGameStatus.Success || slot is null)
            {
                Log.Warning("Error opening Saved Game " + status);
                LoadDone();
                return;
            }
            games.ReadBinaryData(slot, (read, bytes) =>
            {
                if (read != SavedGameStatus.Success) Log.Warning("Error Saving " + read);
                else if (bytes is not { Length: > 0 }) Log.Info("No Data saved to the cloud");
                else loadedData = m_lastRead = Encoding.UTF8.GetString(bytes);
                LoadDone();
            });
        });
        scheduler.RunRoutine(AnswerWhenDone(callback));
    }

    private void LoadDone()
    {
        m_loading = false;
        Done();
    }

    private IEnumerator AnswerWhenDone(Action<string?> callback)
    {
        while (m_loading) yield return null;
        callback(Decipher(m_lastRead));
    }

    private string? Decipher(string? content)
    {
        if (string.IsNullOrEmpty(content) || password is not { } key) return null;
        try { return CloudSaveCipher.Decipher(content, key); }
        catch (CryptographicException e)
        {
            Log.Warning("PlayCloudDataManager -> the cloud save could not be deciphered (" + e.Message + "); it counts as no data");
            return null;
        }
    }
}
