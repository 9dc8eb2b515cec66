namespace OrvanKite.Game.Configs;

/// <summary>A level's star times in one league, in seconds; gold is the fastest. A star needs a time strictly below its mark.</summary>
[Serializable]
public class LeagueLevelStars
{
    public float goldTime;
    public float silverTime;
    public float bronzeTime;
}
