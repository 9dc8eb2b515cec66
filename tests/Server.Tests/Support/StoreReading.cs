using System.Text.Json;
using OrvanKite.Server.Storage;

namespace OrvanKite.Server.Tests.Support;

/// <summary>The store's ghost lists read back as rows, for tests that look at nicknames and texts.</summary>
internal static class StoreReading
{
    public static async Task<List<GhostRow>> GhostsNearAsync(this RunStore store, int league, int level, int timeMs, int faster, int slower, int withoutTime,
        CancellationToken ct)
    {
        var rows = new List<GhostRow>();
        foreach (var entry in await store.GhostEntriesAsync(league, level, timeMs, faster, slower, withoutTime, ct))
        {
            using var e = JsonDocument.Parse(entry);
            rows.Add(new GhostRow(e.RootElement.GetProperty("nick").GetString()!, e.RootElement.GetProperty("ghost").GetString()!));
        }
        return rows;
    }
}
