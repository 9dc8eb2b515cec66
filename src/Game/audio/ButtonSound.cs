/*
 * Sounds the clicks of the Button on its own object, listening from Awake until OnDestroy.
 */
using OrvanKite.Engine;

namespace OrvanKite.Game.Audio;

/// <summary>Clicks its button's click sound.</summary>
public sealed class ButtonSound : Component
{
    private Button? m_button;

    protected override void Awake()
    {
        m_button = GetComponent<Button>();
        m_button?.onClick.AddListener(Click);
    }

    protected override void OnDestroy() => m_button?.onClick.RemoveListener(Click);

    /// <summary>
    /// Looked up at each click; with no current manager, nothing plays.
    /// </summary>
    private static void Click() => SoundManager.current?.PlayButtonClick();
}
