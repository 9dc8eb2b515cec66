/*
 * Drives the game headless from the preloader to the main menu, with a local HTTP server as the
 * consent endpoint. A test first sets the server's answer and, where it matters, the waits, the
 * ranking database check and the game services; then it calls StartToMainMenu and runs frames
 * until the menu or the privacy dialog shows. What reached the disk is read through a separate
 * store on the same encrypted file, and Restart followed by a second StartToMainMenu shows what
 * the next start makes of it. TestGameServices, at the end, takes the place of the platform's
 * sign-in.
 */
using System.Text.RegularExpressions;
using OrvanKite.Engine;
using OrvanKite.Game.Online;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Runtime;
using OrvanKite.Game.States;
using OrvanKite.Game.Tests.Online;
using OrvanKite.Game.UI.Contexts;
using OrvanKite.Game.UI.Screens;
using Prefs.Models;

namespace OrvanKite.Game.Tests.Boot;

/// <summary>
/// A plain start, headless: consent (asked of a real local endpoint), the wait for the ranking
/// database, the sign-in with the cloud save, and the main menu at the end of every path.
/// </summary>
public class MenuBootTests : BootTest
{
    private readonly TestHttpServer m_server = new();

    /// <summary>
    /// The field initializer has already created the server when this body runs, and the base
    /// constructor has finished, so the settings can carry the server's address before a test
    /// starts the game.
    /// </summary>
    public MenuBootTests() => Settings(m_server.baseUrl);

    /// <summary>
    /// Both the fixed text and extra begin with a comma because they continue a list of JSON
    /// members; an extra without one would make the settings unreadable.
    /// </summary>
    private static void Settings(string consentHost, string extra = "") =>
        WriteOfflineSettings($$""", "consentUrl": "{{consentHost}}" {{extra}}""");

    /// <summary>
    /// The boolean is spelled out by hand because C# would format it as "True" or "False", which
    /// JSON does not accept.
    /// </summary>
    private void AnswerConsent(bool required) =>
        m_server.Answer(ConsentRegionCheck.Path, 200, $$"""{"is_request_in_eea_or_unknown": {{(required ? "true" : "false")}}}""");

    /// <summary>
    /// Matches the start of the request, so one with a query string counts too. The server outlives
    /// Restart, so the number is the sum over both starts of a test.
    /// </summary>
    private int consentRequests => m_server.requests.Count(r => r.StartsWith(ConsentRegionCheck.Path, StringComparison.Ordinal));

    private static StatesManager states => StatesManager.instance!;
    /// <summary>
    /// hasInstance is tested first because states only suppresses the null warning and would fail
    /// before the manager exists. A switch still in progress does not count as being in the menu.
    /// </summary>
    private static bool inMenu => StatesManager.hasInstance && states.current is MainMenuState && !states.switchInProgress;
    /// <summary>
    /// Gives null for a dialog that exists but is not active, so a null here means "not shown". The
    /// bare d is the engine object's own truth test, on top of the null pattern.
    /// </summary>
    private static UIPrivacyDialog? dialog =>
        ContextManager.hasInstance && ContextManager.instance!.Get<UIPrivacyDialog>() is { } d && d && d.IsActive(true) ? d : null;
    private static PreloaderState preloader => EngineObject.FindObjectOfType<PreloaderState>(includeInactive: true)!;

    /// <summary>Runs frames (real time passing too, for the web requests) until the condition holds.</summary>
    private bool Until(Func<bool> condition, double realSeconds = 15)
    {
        // The limit is wall-clock time, not a number of frames, because the server answers in real
        // time however fast the frames run.
        var until = DateTime.UtcNow.AddSeconds(realSeconds);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            current.RunFrames(1);
            // Yields the processor so that the server and the web request can get on between
            // frames.
            Thread.Sleep(1);
        }
        // One last look: the frame run just before the limit may have made the condition true.
        return condition();
    }

    private PlayerModel profile => GamePrefs.instance!.player;

    /// <summary>
    /// A new store is opened on the file at each read, so this shows what is on disk and not what
    /// the running game holds in memory. A profile not yet saved reads as an empty text.
    /// </summary>
    private string storedProfile => new EncryptedKeyValueStore(secureFile, TestCryptoKey).GetString(typeof(PlayerModel).FullName!, "");

    /// <summary>
    /// The status is stored as a quoted single digit: "gdprStatus":"2" gives 2, while an empty text
    /// or an unquoted number gives -1, which no expected status equals.
    /// </summary>
    private static int StoredStatus(string json) =>
        Regex.Match(json, "\"gdprStatus\"\\s*:\\s*\"(\\d)\"") is { Success: true } m ? int.Parse(m.Groups[1].Value) : -1;

    [Fact]
    public void Consent_not_required_is_stored_as_2_and_saved_before_the_boot_goes_on_to_the_menu()
    {
        AnswerConsent(required: false);
        StartToMainMenu();
        // The blocker's text changes to "Loading…" once the consent step is over: the status is on disk by then.
        Assert.True(Until(() => ScreenBlocker.instance?.blocker?.GetComponentInChildren<Text>(true)?.text == "Loading…" || inMenu));
        // Checked before waiting for the menu, so a status saved only on arrival there would fail
        // the test.
        Assert.Equal(2, StoredStatus(storedProfile));
        Assert.True(Until(() => inMenu), "the menu did not open");
        Assert.Null(dialog);
        Assert.Equal(1, consentRequests);
        Assert.Same(states.current, Assert.Single(states.stack));
        Assert.True(log.Contains("GDPR -> RequestConsentInfoUpdate result: False"));
    }

    /// <summary>
    /// The rows name the dialog's handlers, and the status is what each one stores: 2 for yes, the
    /// same value as when consent is not required, and 1 for no.
    /// </summary>
    [Theory]
    [InlineData(nameof(UIPrivacyDialog.HandleYes), 2)]
    [InlineData(nameof(UIPrivacyDialog.HandleNo), 1)]
    public void The_privacy_dialog_holds_the_boot_until_answered_and_the_answer_is_never_asked_again(string answer, int status)
    {
        AnswerConsent(required: true);
        StartToMainMenu();
        Assert.True(Until(() => dialog is not null), "the privacy dialog did not open");
        Assert.Equal(OrvanKite.Game.Configs.LocalizationService.instance.Get("generic_gdpr"), dialog!.text);
        current.AdvanceRealTime(40); // longer than every wait of the boot: the dialog still holds it
        Assert.IsType<PreloaderState>(states.current);
        Assert.NotNull(dialog);
        Assert.Equal(0, profile.gdprStatus);

        // The handler's name comes from the test data, hence the reflection. GetMethod finds
        // public methods only, and the null argument list needs a handler without parameters.
        typeof(UIPrivacyDialog).GetMethod(answer)!.Invoke(dialog, null);
        Assert.Equal(status, StoredStatus(storedProfile)); // saved at once
        Assert.True(Until(() => inMenu), "the menu did not open after the answer");

        Restart();
        // The server would again demand consent, so a second start that ignored the stored answer
        // would open the dialog and never reach the menu.
        AnswerConsent(required: true);
        StartToMainMenu();
        Assert.True(Until(() => inMenu), "the second start did not reach the menu");
        Assert.Equal(1, consentRequests); // the stored answer: no second check, no dialog
        Assert.Equal(status, profile.gdprStatus);
    }

    /// <summary>
    /// The first row's body alone would mean "not required", so it shows that the status code
    /// overrules the body. In the others the status is fine and the expected boolean cannot be
    /// read. The dialog must open in each case.
    /// </summary>
    [Theory]
    [InlineData(500, """{"is_request_in_eea_or_unknown": false}""")] // an error status
    [InlineData(200, "<html>not json</html>")]
    [InlineData(200, """{"other": false}""")]
    [InlineData(200, """{"is_request_in_eea_or_unknown": "false"}""")] // a text, not a boolean
    public void Every_doubtful_consent_answer_asks_the_player(int code, string body)
    {
        m_server.Answer(ConsentRegionCheck.Path, code, body);
        StartToMainMenu();
        Assert.True(Until(() => dialog is not null), "no dialog for " + body);
    }

    [Fact]
    public void With_no_network_the_boot_reaches_the_menu_within_its_waits_and_asks_for_consent_again_next_time()
    {
        // An endpoint that takes the request and never answers; no ranking database; a sign-in that never reports back.
        m_server.Answer(ConsentRegionCheck.Path, _ => Task.Delay(Timeout.Infinite));
        // Written again with the same address, this time with short waits for the boot's three
        // steps, so that running all of them out takes 3.5 seconds.
        Settings(m_server.baseUrl, """, "bootConsentWaitSeconds": "2", "bootDatabaseWaitSeconds": "0.5", "bootSignInWaitSeconds": "1" """);
        RankingDatabaseReady.current.check = () => false;
        LoopService<GameServicesSession>.current.active = new TestGameServices(answers: false, name: "");
        StartToMainMenu();
        // The clock below starts only when the configuration is loaded, so the time the services
        // take to come up is not counted as waiting.
        Assert.True(current.RunUntil(() => EngineObject.FindObjectOfType<PreloaderState>(includeInactive: true) is { configLoaded: true }, 600));
        var start = Time.realtimeSinceStartup;
        Assert.True(Until(() => inMenu), "the menu did not open");
        var took = Time.realtimeSinceStartup - start;
        // The range is 3.5 to 4.5 seconds. The lower end shows that the waits run one after
        // another and to their full length: side by side they would be over after 2 seconds.
        Assert.InRange(took, 2f + 0.5f + 1f, 2f + 0.5f + 1f + 1f); // each wait ran out, and little more
        Assert.True(preloader.consentGaveUp);
        Assert.Null(dialog);
        Assert.Equal(0, profile.gdprStatus); // undecided
        Assert.True(log.Contains("the consent check did not answer"));

        Restart();
        AnswerConsent(required: false);
        // Leaving out the extra members drops the shortened waits for the second start.
        Settings(m_server.baseUrl);
        StartToMainMenu();
        Assert.True(Until(() => inMenu), "the second start did not reach the menu");
        // The request left hanging in the first start was counted as well, so 2 means that the
        // second start asked once more.
        Assert.Equal(2, consentRequests);
        Assert.Equal(2, profile.gdprStatus);
    }

    [Fact]
    public void The_real_waits_of_3_and_15_seconds_hold_when_nothing_answers()
    {
        m_server.Answer(ConsentRegionCheck.Path, 200, """{"is_request_in_eea_or_unknown": false}""");
        RankingDatabaseReady.current.check = () => false;
        LoopService<GameServicesSession>.current.active = new TestGameServices(answers: false, name: "");
        StartToMainMenu();
        // Consent is answered normally here; once the blocker shows this text that step is over,
        // and only the database and sign-in waits remain to be measured.
        Assert.True(Until(() => ScreenBlocker.instance?.blocker?.GetComponentInChildren<Text>(true)?.text == "Loading…"));
        var start = Time.realtimeSinceStartup;
        Assert.True(current.RunUntil(() => inMenu, 3000));
        // With the 3 and 15 seconds of the test's name, this is 17.8 to 18.5. The 0.2 below the
        // sum allows for a clock started slightly after the database wait began, since the text is
        // looked at only between frames.
        Assert.InRange(Time.realtimeSinceStartup - start, BootWaits.DatabaseSeconds + BootWaits.SignInSeconds - 0.2f, BootWaits.DatabaseSeconds + BootWaits.SignInSeconds + 0.5f);
    }

    [Theory]
    [InlineData("", null)] // an empty platform name keeps the nickname
    [InlineData("Mira", "Mira")]
    public void The_platform_s_user_name_becomes_the_nickname_unless_it_is_empty(string platformName, string? expected)
    {
        AnswerConsent(required: false);
        LoopService<GameServicesSession>.current.active = new TestGameServices(answers: true, name: platformName);
        StartToMainMenu();
        // The profile can be read only once the preferences are up. The nickname is taken here,
        // ahead of the menu, so that the row with a null expectation can compare against it.
        Assert.True(current.RunUntil(() => GamePrefs.initialized, 600));
        var before = profile.nickname;
        Assert.True(Until(() => inMenu), "the menu did not open");
        Assert.Equal(expected ?? before, profile.nickname);
    }

    [Fact]
    public void A_failed_sign_in_is_logged_and_the_menu_opens()
    {
        AnswerConsent(required: false);
        LoopService<GameServicesSession>.current.active = new TestGameServices(answers: true, name: "Mira", succeeds: false);
        StartToMainMenu();
        Assert.True(Until(() => inMenu), "the menu did not open");
        Assert.True(log.Contains("Failed to authenticate player"));
        Assert.NotEqual("Mira", profile.nickname);
    }

    public override void Dispose()
    {
        m_server.Dispose();
        base.Dispose();
    }
}

/// <summary>Game services that sign in at once (or fail, or never answer) under a given name, with no saved games.</summary>
internal sealed class TestGameServices(bool answers, string name, bool succeeds = true) : IGameServices
{
    public bool isAuthenticated { get; private set; }
    public string userDisplayName => isAuthenticated ? name : "";
    public ISavedGameClient? savedGames => null;

    /// <summary>
    /// Answers synchronously, before the method returns. isAuthenticated is set first because
    /// userDisplayName depends on it, so a callback reading the name gets the right one; after a
    /// failure the name stays empty. With answers false the callback never comes and the caller has
    /// to rely on its own wait.
    /// </summary>
    public void Authenticate(Action<bool> onDone)
    {
        if (!answers) return;
        isAuthenticated = succeeds;
        onDone(succeeds);
    }
}
