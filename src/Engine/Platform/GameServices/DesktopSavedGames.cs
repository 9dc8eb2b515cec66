namespace OrvanKite.Engine;

/// <summary>
/// Saved games of <see cref="DesktopGameServices"/>: the work runs in the background and each
/// answer is posted to the main thread.
/// </summary>
internal sealed class DesktopSavedGames : ISavedGameClient
{
    private readonly DesktopGameServices m_services;
    private readonly LocalSlotFolder m_local;

    public DesktopSavedGames(DesktopGameServices services, LocalSlotFolder local)
    {
        m_services = services;
        m_local = local;
    }

    public void OpenWithAutomaticConflictResolution(string name, SlotSource source, Action<SavedGameStatus, SavedGameSlot?> onOpened)
    {
        if (!Ready(name, out var refused)) { m_services.Post(() => onOpened(refused, null)); return; }
        var client = m_services.account;
        var key = m_services.accountKey;
        Run(async () =>
        {
            var cached = source == SlotSource.Network ? null : m_local.Read(name);
            if (client is null || key is null || source == SlotSource.Cache) return (SavedGameStatus.Success, new SavedGameSlot(name, cached));
            var (status, remote) = await client.ReadSlotAsync(key, name);
            if (status != SavedGameStatus.Success) return (status, (SavedGameSlot?)null);
            // The server's copy is the one the other devices see: it wins a tie.
            return (SavedGameStatus.Success, new SavedGameSlot(name, SlotFile.Resolve(remote, cached)));
        }, onOpened);
    }

    public void ReadBinaryData(SavedGameSlot slot, Action<SavedGameStatus, byte[]?> onRead)
    {
        if (!Ready(slot.name, out var refused)) { m_services.Post(() => onRead(refused, null)); return; }
        var bytes = slot.version?.data ?? [];
        m_services.Post(() => onRead(SavedGameStatus.Success, bytes));
    }

    public void CommitUpdate(SavedGameSlot slot, SavedGameMetadataUpdate update, byte[] data, Action<SavedGameStatus, SavedGameSlot?> onCommitted)
    {
        if (!Ready(slot.name, out var refused)) { m_services.Post(() => onCommitted(refused, null)); return; }
        var version = new SlotVersion(data.ToArray(), update.playedTimeMs ?? slot.playedTimeMs);
        var client = m_services.account;
        var key = m_services.accountKey;
        Run(async () =>
        {
            if (client is not null && key is not null)
            {
                var status = await client.WriteSlotAsync(key, slot.name, version);
                if (status != SavedGameStatus.Success) return (status, (SavedGameSlot?)null);
            }
            m_local.Write(slot.name, version); // with a server, the device's copy is its cache
            return (SavedGameStatus.Success, new SavedGameSlot(slot.name, version));
        }, onCommitted);
    }

    private bool Ready(string name, out SavedGameStatus refused)
    {
        refused = !m_services.isAuthenticated ? SavedGameStatus.AuthenticationError
            : !SlotFile.IsValidName(name) ? SavedGameStatus.BadInputError
            : SavedGameStatus.Success;
        return refused == SavedGameStatus.Success;
    }

    private void Run<T>(Func<Task<(SavedGameStatus, T?)>> work, Action<SavedGameStatus, T?> answer) where T : class
    {
        _ = Task.Run(async () =>
        {
            (SavedGameStatus status, T? value) result;
            try { result = await work(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Saved games -> " + e.GetType().Name + ": " + e.Message);
                result = (SavedGameStatus.InternalError, null);
            }
            catch (Exception e)
            {
                // Every request must be answered: the game holds its slot operations until it is,
                // so a fault left to end the task would stop the cloud save for the rest of the run.
                Log.Error("Saved games -> " + e.GetType().Name + ": " + e.Message);
                result = (SavedGameStatus.InternalError, null);
            }
            m_services.Post(() => answer(result.status, result.value));
        });
    }
}
