/*
 * Runs the last stretch of the boot as one coroutine: consent, ranking database, sign-in with
 * cloud save, then the switch to MainMenuState. Callbacks report back by setting flags that the
 * coroutine polls, and each service wait has a limit from BootWaits, so a silent service delays
 * the menu but does not stop it. An open privacy dialog is waited for without a limit. Each
 * BlockerAdd needs its own BlockerRemove on whichever path ends that step.
 */
using System.Collections;
using OrvanKite.Engine;
using OrvanKite.Game.Configs;
using OrvanKite.Game.Online;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.UI.Contexts;
using OrvanKite.Game.UI.Screens;

namespace OrvanKite.Game.States;

// The way to the main menu: consent, the ranking database, the sign-in with the cloud save.
public sealed partial class PreloaderState
{
    public const string LoadingKey = "generic_loading_progress";

    // Shared with the callbacks of the consent check and the sign-in.
    private bool m_waitForDialog;
    /// <summary>
    /// Once set, a late consent answer is dropped: the timeout has already removed the blocker, so
    /// handling the answer would remove it a second time.
    /// </summary>
    private bool m_consentGaveUp;
    private bool m_signInFinished;

    /// <summary>The consent check did not answer in time this start; the status stays undecided.</summary>
    public bool consentGaveUp => m_consentGaveUp;

    private static ScreenServices screens => ScreenServices.current;

    private static bool privacyDialogUp =>
        ContextManager.hasInstance && ContextManager.instance!.Get<UIPrivacyDialog>() is { } dialog && dialog && dialog.IsActive(true);

    private IEnumerator BootToMainMenu(StartRequest request)
    {
        ReportProfile(request);

        screens.BlockerAdd();
        // Set before the check starts, so an answer given during the call itself can clear it and
        // the loop below is skipped.
        m_waitForDialog = true;
        try
        {
            // A missing profile counts as status 0, undecided, so the check runs for it too.
            if ((GamePrefs.instance?.player.gdprStatus ?? 0) != 0)
            {
                screens.BlockerRemove();
                m_waitForDialog = false;
            }
            else ConsentRegionCheck.Start(OnConsentAnswer);
        }
        catch (Exception e)
        {
            m_waitForDialog = false;
            screens.BlockerRemove();
            Log.Exception(e);
        }

        // A check that never answers must not hold the game: after the wait it goes on undecided,
        // and the next start asks again.
        var since = Time.realtimeSinceStartup;
        var consentWait = BootWaits.consent;
        while (m_waitForDialog)
        {
            if (Time.realtimeSinceStartup - since >= consentWait)
            {
                m_waitForDialog = false;
                m_consentGaveUp = true;
                screens.BlockerRemove();
                Log.Warning($"GDPR -> the consent check did not answer within {consentWait:0.#} s; asking again at the next start");
                break;
            }
            yield return null;
        }
        while (privacyDialogUp) yield return null;

        var loading = LoadingKey.Localized();
        screens.BlockerAdd(loading);
        since = Time.realtimeSinceStartup;
        var databaseWait = BootWaits.database;
        // Running out of time is not an error here: with the default 3 seconds the boot goes on
        // whether or not the database is ready.
        while (!RankingDatabaseReady.initialized && Time.realtimeSinceStartup - since < databaseWait)
            yield return new WaitForSecondsRealtime(BootWaits.PollSeconds);
        screens.BlockerRemove();
        screens.BlockerAdd(loading);

        since = Time.realtimeSinceStartup;
        // Reset before the call, so a completion reported at once is not overwritten. One arriving
        // after the wait only sets the flag and cannot switch state again.
        m_signInFinished = false;
        try { PlayGamesPlatform.SignInAndLoadCloudSave(() => m_signInFinished = true); }
        catch (Exception e)
        {
            Log.Exception(e);
            m_signInFinished = true;
        }
        var signInWait = BootWaits.signIn;
        while (!m_signInFinished && Time.realtimeSinceStartup - since < signInWait)
            yield return new WaitForSecondsRealtime(BootWaits.PollSeconds);
        if (!m_signInFinished) Log.Warning($"PreloaderState -> sign-in and cloud load not done within {signInWait:0.#} s; going on");

        screens.BlockerRemove();
        SwitchState<MainMenuState>(callback: () =>
        {
            finished = true;
            Log.Info("PreloaderState -> main menu");
        });
    }

    private void OnConsentAnswer(bool result)
    {
        Log.Info("GDPR -> RequestConsentInfoUpdate result: " + (result ? "True" : "False"));
        if (m_consentGaveUp) return; // the boot went on without it; the status stays undecided
        m_waitForDialog = false;
        screens.BlockerRemove();
        // True opens the dialog, which the boot then waits on; false stores Granted without
        // asking, so the next start skips the check.
        if (result)
        {
            UIPrivacyDialog.Show();
            return;
        }
        if (GamePrefs.instance?.player is { } profile)
        {
            profile.gdprStatus = UIPrivacyDialog.Granted;
            profile.Save();
        }
    }
}
