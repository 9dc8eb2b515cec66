namespace OrvanKite.Game.Prefs;

/// <summary>A stored record that needs to settle derived state once it has been filled from text.</summary>
public interface IPostDeserialize
{
    void PostDeserialize();
}
