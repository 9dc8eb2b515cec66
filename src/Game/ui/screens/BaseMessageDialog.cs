using System.Collections;
using OrvanKite.Game.Runtime;
using OrvanKite.Game.UI.Binding;
using OrvanKite.Game.UI.Contexts;

namespace OrvanKite.Game.UI.Screens;

/// <summary>
/// A message with one button. Showing one while another of the same class is up (or about to
/// come up) first runs the waiting message's callback, as if it had been closed, then replaces
/// its text: a callback never runs twice and never gets lost.
/// </summary>
public abstract class BaseMessageDialog<T> : BaseContext where T : BaseMessageDialog<T>
{
    protected readonly StringProperty m_text = new();
    protected Action? m_callback;

    public string? text => m_text.value;

    /// <summary>
    /// Opens the dialog class <typeparamref name="T"/> with a text; <paramref name="callback"/> runs when it is closed
    /// or replaced. Returns the dialog, or none when it opens a moment later: a dialog still
    /// closing finishes closing first.
    /// </summary>
    protected static T? ShowMessage(string text, Action? callback, Action<T>? setup = null)
    {
        if (!ContextManager.hasInstance) return null;
        var manager = ContextManager.instance!;
        var open = manager.Get<T>();
        if (open is not null && open && open.IsActive(true))
        {
            open.TakeCallback().SafeCall();
            if (!open.isLeaving)
            {
                // Up, coming up or about to: the new message takes its place on the same window.
                open.SetMessage(text, callback, setup);
                return open;
            }
        }
        if (open is not null && open && open.processedActionType != ContextActionType.None)
        {
            // Mid-way out: open again once it is gone (a request now would be dropped).
            TimeController.instance?.StartRoutine(OpenWhenGone(open, text, callback, setup));
            return null;
        }
        var dialog = manager.Activate<T>();
        dialog?.SetMessage(text, callback, setup);
        return dialog;
    }

    private static IEnumerator OpenWhenGone(T leaving, string text, Action? callback, Action<T>? setup)
    {
        while (leaving && leaving.processedActionType != ContextActionType.None) yield return null;
        yield return null; // the closed copy is let go at the end of its frame
        if (!ContextManager.hasInstance) yield break;
        ShowMessage(text, callback, setup);
    }

    private bool isLeaving =>
        processedActionType is ContextActionType.Deactivate or ContextActionType.Hide ||
        (currentActionType is ContextActionType.Deactivate or ContextActionType.Hide &&
         !(ContextManager.hasInstance && ContextManager.instance!.ContainFlagToActivation(GetType())));

    private void SetMessage(string text, Action? callback, Action<T>? setup)
    {
        m_text.value = text;
        m_callback = callback;
        setup?.Invoke((T)this);
    }

    /// <summary>The close button: runs the callback once, then closes the dialog.</summary>
    public void HandleClose()
    {
        TakeCallback().SafeCall();
        Deactivate(this);
    }

    private Action? TakeCallback()
    {
        var cb = m_callback;
        m_callback = null;
        return cb;
    }
}

/// <summary>A plain message with an OK button.</summary>
public sealed class UIDialog : BaseMessageDialog<UIDialog>
{
    public static UIDialog? Show(string text, Action? callback = null) => ShowMessage(text, callback);
}

/// <summary>A tutorial hint with an OK button.</summary>
public sealed class UITutorialDialog : BaseMessageDialog<UITutorialDialog>
{
    public static UITutorialDialog? Show(string text, Action? callback = null) => ShowMessage(text, callback);
}

/// <summary>The hazard a picture dialog shows.</summary>
public enum UIImageDialogType
{
    DeathZone = 0,
    StopZone = 1,
    BlackHole = 2,
    Checkpoint = 3,
}

/// <summary>A message with a picture of a hazard, chosen by <see cref="UIImageDialogType"/>.</summary>
public sealed class UIImageDialog : BaseMessageDialog<UIImageDialog>
{
    private readonly IntProperty m_type = new();

    public UIImageDialogType type => (UIImageDialogType)m_type.value;

    public static UIImageDialog? Show(string text, UIImageDialogType mtype, Action? callback = null) =>
        ShowMessage(text, callback, d => d.m_type.value = (int)mtype);
}
