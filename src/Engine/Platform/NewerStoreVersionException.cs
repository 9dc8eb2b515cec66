namespace OrvanKite.Engine;

/// <summary>A store file in a format newer than this build knows: written by a later version of the game.</summary>
public sealed class NewerStoreVersionException(int version) : Exception($"written in store format {version}, newer than this game reads")
{
    public int version { get; } = version;
}
