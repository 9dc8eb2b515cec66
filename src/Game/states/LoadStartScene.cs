using OrvanKite.Engine;

namespace OrvanKite.Game.States;

/// <summary>Opens the scene that holds the states and the services, as soon as it is created.</summary>
public sealed class LoadStartScene : Component
{
    public const string StartSceneName = "Preloader";

    protected override void Awake() => SceneManager.LoadScene(StartSceneName);
}
