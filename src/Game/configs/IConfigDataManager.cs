namespace OrvanKite.Game.Configs;

/// <summary>Where the database's files come from: the copy shipped with the game, and a cache folder.</summary>
public interface IConfigDataManager
{
    byte[]? GetFallbackData(string relativePath);

    void SetCachedData(byte[] bytes, string relativePath);

    byte[]? GetCachedData(string relativePath);
}
