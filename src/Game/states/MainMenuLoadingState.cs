/*
 * Subscribes to scene loading before starting the asynchronous load, so the handler is in place
 * when the named scene arrives and hands over to MainMenuState.
 */
using OrvanKite.Engine;

namespace OrvanKite.Game.States;

/// <summary>Opens a menu scene by name and enters the main menu once it has loaded.</summary>
public sealed class MainMenuLoadingState : BaseLoadingState
{
    [SerializeField] private string m_menuSceneName = "";

    public MainMenuLoadingState() => m_stateType = StateType.Loading;

    public string menuSceneName { get => m_menuSceneName; set => m_menuSceneName = value; }

    protected override void OnActivate()
    {
        SceneManager.sceneLoaded += OnSceneLoaded;
        SceneManager.LoadSceneAsync(m_menuSceneName);
    }

    /// <summary>
    /// Covers leaving before the scene arrives; once OnSceneLoaded has unsubscribed itself, this
    /// second removal does nothing.
    /// </summary>
    protected override void OnDeactivate() => SceneManager.sceneLoaded -= OnSceneLoaded;

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.name != m_menuSceneName) return;
        SceneManager.sceneLoaded -= OnSceneLoaded;
        SwitchState<MainMenuState>();
    }
}
