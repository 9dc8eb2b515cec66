using OrvanKite.Game.Prefs;

namespace Prefs.Models;

/// <summary>One row of a cached rating list.</summary>
public class Rating : IPostDeserialize
{
    public int skinIndex;
    public int trailIndex;
    public Rating() { }

    public Rating(string? deviceId, int rank, string? name, int skinIndex = 0, int trailIndex = 0)
    {
        this.deviceId = deviceId;
        this.rank = rank;
        this.name = name;
        this.skinIndex = skinIndex;
        this.trailIndex = trailIndex;
    }

    public string? deviceId;
    public int rank;
    public string? name;

    /// <summary>Settles what is derived from the stored members (the profile resolves the row's images here).</summary>
    public virtual void PostDeserialize() { }
}
