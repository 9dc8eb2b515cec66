using OrvanKite.Engine;
using OrvanKite.Game.Runtime;

namespace OrvanKite.Game.UI.Screens;

/// <summary>
/// What the garage and the settings ask of services that come with other screens: the message
/// dialog, the purchase sound and the volumes, the rewarded video, the screen blocker, the screen
/// fade and the platform sign-in. Each service fills its part when it starts; until then a
/// message goes to the message dialog, a video is never ready ("no fill"), a sign-in fails, a fade runs at once.
/// Kept per engine loop, so a test fills in its own.
/// </summary>
public sealed class ScreenServices
{
    public static ScreenServices current => LoopService<ScreenServices>.current;

    /// <summary>Shows a one-button message (text already localised).</summary>
    public Action<string>? showDialog;

    /// <summary>Plays the purchase sound.</summary>
    public Action? playBuy;

    public Action<float>? setSoundsVolume;
    public Action<float>? setMusicVolume;

    /// <summary>A rewarded video can be shown now.</summary>
    public Func<bool>? videoReady;

    /// <summary>Shows a rewarded video; the callback says whether it was watched to the end.</summary>
    public Action<Action<bool>>? showVideo;

    /// <summary>The screen blocker: cover the screen with a text, uncover it.</summary>
    public Action<string?>? blockerAdd;
    public Action? blockerRemove;

    /// <summary>Runs the action behind a screen fade.</summary>
    public Action<Action>? fade;

    /// <summary>The player is signed in to the platform's game services.</summary>
    public Func<bool>? signedIn;

    /// <summary>Starts a sign-in; the callback gets the signed-in name, or none on failure.</summary>
    public Action<Action<string?>>? signIn;

    /// <summary>Opens the game's page in the store (the rating prompt's "rate").</summary>
    public Action? openStorePage;

    /// <summary>Loads the profile from the cloud save; the callback runs when the load reports back.</summary>
    public Action<Action>? loadFromCloud;

    public void ShowDialog(string text)
    {
        if (showDialog is not null) showDialog(text);
        else if (UIDialog.Show(text) is null) Log.Info("Message -> " + text); // no screens (a bare test): the log shows it
    }

    public void PlayBuy() => playBuy?.Invoke();
    public void SetSoundsVolume(float v) => setSoundsVolume?.Invoke(v);
    public void SetMusicVolume(float v) => setMusicVolume?.Invoke(v);
    public bool VideoReady() => videoReady?.Invoke() ?? false;

    public void ShowVideo(Action<bool> done)
    {
        if (showVideo is not null) showVideo(done);
        else done(false);
    }

    public void BlockerAdd(string? text = null)
    {
        if (blockerAdd is not null) blockerAdd(text);
        else if (ScreenBlocker.hasInstance) ScreenBlocker.instance!.Add(text);
    }

    public void BlockerRemove()
    {
        if (blockerRemove is not null) blockerRemove();
        else if (ScreenBlocker.hasInstance) ScreenBlocker.instance!.Remove();
    }

    public void Fade(Action action)
    {
        if (fade is not null) fade(action);
        else action();
    }

    public bool SignedIn() => signedIn?.Invoke() ?? false;

    public void SignIn(Action<string?> done)
    {
        if (signIn is not null) signIn(done);
        else done(null);
    }

    public void LoadFromCloud(Action done)
    {
        if (loadFromCloud is not null) loadFromCloud(done);
        else done();
    }
}
