namespace OrvanKite.Game.Ghosts;

/// <summary>One entry of a ghost list: the listed nickname and its record text.</summary>
public sealed class GhostItem
{
    public string? nick { get; set; }
    public string? ghost { get; set; }
}
