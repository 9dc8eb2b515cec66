using OrvanKite.Engine;
using OrvanKite.Game.Configs;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Race;
using OrvanKite.Game.Runtime;
using OrvanKite.Game.States;
using OrvanKite.Game.UI.Contexts;
using OrvanKite.Game.UI.Screens;

namespace OrvanKite.App.Demos;

/// <summary>
/// The race's screens over a real level, one after the other: the finish screen (with the top
/// bar), the message dialog, the four hazard dialogs, the tutorial dialog and the blocker. The
/// game starts as usual, with the autopilot off, and the tour begins once the race is up.
/// "--demo screens" walks through all of them; "--demo screens:NAME" holds one (finish, dialog,
/// deathzone, timezone, blackhole, checkpoint, tutorial, blocker). Give it a scratch --data-dir:
/// the finish screen credits its rewards to the profile.
/// </summary>
public static class ScreensDemo
{
    public static readonly string[] pages = ["finish", "dialog", "deathzone", "timezone", "blackhole", "checkpoint", "tutorial", "blocker"];

    public static void Register(string demo)
    {
        var only = demo.Contains(':') ? demo[(demo.IndexOf(':') + 1)..] : null;
        if (only is not null && !pages.Contains(only))
            throw new ArgumentException($"unknown screen \"{only}\" (known: {string.Join(", ", pages)})");
        var request = LoopService<StartRequest>.current;
        request.autopilot = false;
        request.levelIndex = 2;
        StatesManager.onStateSwitched += (_, state) =>
        {
            if (state is not GameState) return;
            var go = new GameObject("Screens Tour");
            go.AddComponent<ScreensTour>().only = only;
        };
    }
}

/// <summary>Opens the tour's screens in turn, a few seconds each (or holds the one asked for).</summary>
public sealed class ScreensTour : Component
{
    public const float PageSeconds = 2.5f;

    public string? only;
    private int m_page = -1;
    private float m_nextAt;
    private readonly DemoUploads m_uploads = new();

    protected override void Update()
    {
        if (Time.realtimeSinceStartup < m_nextAt) return;
        m_nextAt = Time.realtimeSinceStartup + PageSeconds;
        if (only is not null && m_page >= 0) return;
        m_page = only is not null ? Array.IndexOf(ScreensDemo.pages, only) : (m_page + 1) % ScreensDemo.pages.Length;
        Open(ScreensDemo.pages[m_page]);
    }

    private void Open(string page)
    {
        var contexts = ContextManager.instance!;
        contexts.Deactivate<UIFinish>();
        contexts.Deactivate<UITopMenu>();
        var blocker = ScreenBlocker.instance!;
        while (blocker.isActive) blocker.Remove();
        switch (page)
        {
            case "finish":
                GhostUploads.current = m_uploads;
                var player = RaceProfile.model;
                if (player is not null)
                {
                    player.experience = Progression.instance.experienceTable[2] - 20; // this run raises the level
                    player.GetProgress(League.Newbie, 2).rank = 7;
                }
                var finish = contexts.Activate<UIFinish>()!;
                finish.preview = new FinishRun(2, League.Newbie, 65.05f, 262, 2, 2, 1, 12,
                    new LeagueLevelStars { goldTime = 52.5f, silverTime = 68f, bronzeTime = 90f });
                contexts.Activate<UITopMenu>();
                StartRoutine(TimeController.CallNextFrame(() => m_uploads.Send(2, true)));
                break;
            case "dialog":
                UIDialog.Show("need_at_least_one_star".Localized());
                break;
            case "deathzone":
                UIImageDialog.Show("tutorial_deathzone".Localized(), UIImageDialogType.DeathZone);
                break;
            case "timezone":
                UIImageDialog.Show("tutorial_timezone".Localized(), UIImageDialogType.StopZone);
                break;
            case "blackhole":
                UIImageDialog.Show("tutorial_blackhole".Localized(), UIImageDialogType.BlackHole);
                break;
            case "checkpoint":
                UIImageDialog.Show("tutorial_checkpoint".Localized(), UIImageDialogType.Checkpoint);
                break;
            case "tutorial":
                UITutorialDialog.Show("tutorial_controls".Localized());
                break;
            case "blocker":
                blocker.Add();
                break;
        }
        Log.Info($"ScreensTour -> {page}");
    }

    private sealed class DemoUploads : IGhostUploadReport
    {
        public event Action<int, bool>? onGhostSent;
        public bool isGhostSent { get; private set; }
        public bool ghostSentResult => true;

        public void Send(int level, bool success)
        {
            isGhostSent = true;
            onGhostSent?.Invoke(level, success);
        }
    }
}
