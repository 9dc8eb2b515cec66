using OrvanKite.Game.Configs;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.UI.Binding;
using OrvanKite.Game.UI.Contexts;

namespace OrvanKite.Game.UI.Screens;

/// <summary>
/// Asks the player, once, for consent to personalised advertising. The answer goes into the
/// profile's consent status and is saved at once, so the question never comes back.
/// </summary>
public sealed class UIPrivacyDialog : BaseContext
{
    public const string TextKey = "generic_gdpr";
    public const int Declined = 1;
    public const int Granted = 2;

    private readonly StringProperty m_text = new("");

    public string text
    {
        get => m_text.value ?? "";
        set => m_text.value = value;
    }

    /// <summary>Opens the dialog (closing it first when it is already up) with its text.</summary>
    public static UIPrivacyDialog? Show()
    {
        if (!ContextManager.hasInstance) return null;
        var manager = ContextManager.instance!;
        if (manager.Get<UIPrivacyDialog>() is { } open && open && open.IsActive(true))
        {
            manager.Deactivate(open);
            manager.Flush();
        }
        var dialog = manager.Activate<UIPrivacyDialog>();
        if (dialog is not null) dialog.text = TextKey.Localized();
        return dialog;
    }

    public void HandleYes() => Answer(Granted);

    public void HandleNo() => Answer(Declined);

    // The back key is no answer: the question stays until one of the buttons is pressed.
    public override bool TryGoBack() => false;

    private void Answer(int status)
    {
        Deactivate(this);
        if (GamePrefs.instance?.player is not { } profile) return;
        profile.gdprStatus = status;
        profile.Save();
    }
}
