/*
 * Copies the profile and the display choices into the controls when the panel is shown, then
 * writes each change back as its handler runs. Volumes go to the profile and to the running sound
 * at once, zoom and sensitivity to the profile alone, language and display choices to their own
 * classes. The profile is saved on the way out, in TryGoBack, which the close button shares.
 * Controls are filled through the WithoutNotify setters, so that showing a stored value does not
 * count as the player changing it.
 */
using System.Globalization;
using OrvanKite.Engine;
using OrvanKite.Game.Configs;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.UI.Binding;
using OrvanKite.Game.UI.Contexts;
using SharedConfigs;

namespace OrvanKite.Game.UI.Screens;

/// <summary>
/// The settings panel: the nickname and a sign-in to take it from the game services, the
/// language, the volumes with their mute toggles, camera zoom and steering sensitivity, and on
/// the desktop the full-screen switch and the window size. The back key saves and closes it.
/// </summary>
public sealed class UISettings : BaseContext
{
    private readonly StringProperty m_nick = new("");

    [SerializeField] private Dropdown? m_dropDown = null;
    [SerializeField] private Slider? m_soundsSlider = null;
    [SerializeField] private Slider? m_musicSlider = null;
    [SerializeField] private Slider? m_zoomSlider = null;
    [SerializeField] private Slider? m_sensivitySlider = null;
    [SerializeField] private Toggle? m_fullScreenToggle = null;
    [SerializeField] private Dropdown? m_windowSizeDropDown = null;

    /// <summary>
    /// In the same order as the dropdown's options: HandleLanguageChanged uses an option's index to
    /// look up the language here, so list and options must be rebuilt together.
    /// </summary>
    private List<LocalizationSharedMeta> m_langs = new();

    public string nick => m_nick.value ?? "";
    public IReadOnlyList<LocalizationSharedMeta> langs => m_langs;

    private static global::Prefs.Models.PlayerModel? profile => GamePrefs.instance?.player;

    protected override void OnActivate()
    {
        base.OnActivate();
        // Without a profile the nickname and sliders keep what they had; the language and display
        // controls are still filled below.
        if (profile is { } p)
        {
            m_nick.value = p.nickname;
            m_soundsSlider?.SetValueWithoutNotify(p.soundVolume);
            m_musicSlider?.SetValueWithoutNotify(p.musicVolume);
            m_zoomSlider?.SetValueWithoutNotify(p.cameraZoom);
            m_sensivitySlider?.SetValueWithoutNotify(p.controlsSensivity);
        }
        var culture = CultureInfo.CurrentCulture;
        m_langs = CustomSharedConfigManager.instance.GetAll<LocalizationSharedMeta>();
        // Sorted before the options are added, because the index of a title in this list becomes
        // the index of its option.
        m_langs.Sort((a, b) => string.Compare(a.title, b.title, culture, CompareOptions.None));
        if (m_dropDown is not null)
        {
            m_dropDown.options.Clear();
            var current = LocalizationService.instance.languageType;
            for (var i = 0; i < m_langs.Count; i++)
            {
                m_dropDown.options.Add(m_langs[i].title);
                if (m_langs[i].language == current) m_dropDown.SetValueWithoutNotify(i);
            }
            m_dropDown.RefreshShownValue();
        }
        m_fullScreenToggle?.SetIsOnWithoutNotify(Screen.fullScreen);
        // Follows the key only while the panel is shown; OnDeactivate undoes it.
        FollowFullScreenKey(true);
        if (m_windowSizeDropDown is not null)
        {
            m_windowSizeDropDown.options.Clear();
            m_windowSizeDropDown.options.AddRange(DisplaySettings.windowSizeTitles);
            m_windowSizeDropDown.SetValueWithoutNotify(DisplaySettings.windowSizeIndex);
            m_windowSizeDropDown.RefreshShownValue();
        }
    }

    public void HandleLanguageChanged(int index)
    {
        // An index outside the list leaves the language as it is.
        if (index >= 0 && index < m_langs.Count) LocalizationService.instance.languageType = m_langs[index].language;
    }

    public void HandleSoundsChanged(float val)
    {
        if (profile is { } p) p.soundVolume = val;
        ScreenServices.current.SetSoundsVolume(val);
    }

    public void HandleMusicChanged(float val)
    {
        if (profile is { } p) p.musicVolume = val;
        ScreenServices.current.SetMusicVolume(val);
    }

    // Mute, or back to full volume: unmuting never returns to the level set before muting.
    public void HandleSoundsToggle()
    {
        if (profile is not { } p) return;
        // A volume of 0.3 becomes 0, and the next press makes it 1.
        p.soundVolume = p.soundVolume > 0f ? 0f : 1f;
        ScreenServices.current.SetSoundsVolume(p.soundVolume);
        // Moved without notifying, since the new volume is already stored and applied; otherwise
        // HandleSoundsChanged would do both again.
        m_soundsSlider?.SetValueWithoutNotify(p.soundVolume);
    }

    public void HandleMusicToggle()
    {
        if (profile is not { } p) return;
        p.musicVolume = p.musicVolume > 0f ? 0f : 1f;
        ScreenServices.current.SetMusicVolume(p.musicVolume);
        m_musicSlider?.SetValueWithoutNotify(p.musicVolume);
    }

    public void HandleZoomChanged(float val)
    {
        if (profile is { } p) p.cameraZoom = val;
    }

    public void HandleSensivityChanged(float val)
    {
        if (profile is { } p) p.controlsSensivity = val;
    }

    public void HandleFullScreenChanged(bool on) => DisplaySettings.SetFullScreen(on);

    // F11 while the panel is open: the switch shows what the key did.
    private Action<bool>? m_fullScreenKeyHandler;

    private void FollowFullScreenKey(bool on)
    {
        // Made once and kept, because removing a handler needs the same delegate that was added.
        // Removing before adding leaves one subscription even if the panel is activated twice in a
        // row.
        m_fullScreenKeyHandler ??= full => m_fullScreenToggle?.SetIsOnWithoutNotify(full);
        Screen.onFullScreenKey -= m_fullScreenKeyHandler;
        if (on) Screen.onFullScreenKey += m_fullScreenKeyHandler;
    }

    protected override void OnDeactivate()
    {
        FollowFullScreenKey(false);
        base.OnDeactivate();
    }

    public void HandleWindowSizeChanged(int index) => DisplaySettings.SetWindowSize(index);

    /// <summary>
    /// Signs in and takes the nickname from the answer, then loads the cloud data. The blocker is
    /// added and removed once around each of the two waits; a player already signed in gets
    /// neither.
    /// </summary>
    public void HandleGetName()
    {
        var services = ScreenServices.current;
        if (services.SignedIn()) return;
        services.BlockerAdd();
        services.SignIn(name =>
        {
            // Comes before the checks, so that a sign-in without a name, or a profile that is
            // gone, cannot leave the blocker up.
            services.BlockerRemove();
            if (string.IsNullOrEmpty(name) || profile is not { } p) return;
            p.nickname = name;
            m_nick.value = p.nickname;
            services.BlockerAdd();
            // The removal is handed over as the callback, so this second blocker stays until the
            // load reports back.
            services.LoadFromCloud(services.BlockerRemove);
        });
    }

    /// <summary>The close button: the same as the back key.</summary>
    public void HandleClose() => TryGoBack();

    // The back key closes the panel and goes no further; what changed is saved and sent to the cloud.
    public override bool TryGoBack()
    {
        if (profile is { } p)
        {
            // Set before Save, so that the saved profile carries the request for the cloud.
            p.saveToCloud = true;
            p.Save();
        }
        Deactivate(this);
        return false;
    }
}
