namespace OrvanKite.Engine;

/// <summary>
/// Rewarded videos on the desktop: a load "arrives" after <see cref="loadDelay"/> on a worker
/// thread (no network involved), and showing hands the video to a presenter, a full-screen
/// overlay of the game's. Every notification is raised from a pool thread, as a real
/// advertising service raises them, so listeners must move them to the main thread.
/// </summary>
public sealed class DesktopRewardedVideo : IRewardedVideoService
{
    private readonly object m_lock = new();
    private bool m_loaded;
    private bool m_loading;
    private bool m_showing;
    private Task m_tail = Task.CompletedTask;

    public event Action? onLoaded;
    public event Action<string>? onFailedToLoad;
    public event Action? onOpened;
    public event Action? onStarted;
    public event Action? onRewarded;
    public event Action? onClosed;

    public TimeSpan loadDelay { get; set; } = TimeSpan.FromSeconds(1.5);

    /// <summary>When set, the next load fails with this message (tests, and a build with no fill).</summary>
    public string? failNextLoad { get; set; }

    public IRewardedVideoPresenter? presenter { get; set; }
    public bool muted { get; set; }

    /// <summary>The last request, for the log and for checks.</summary>
    public RewardedVideoRequest? lastRequest { get; private set; }
    public string? lastUnitId { get; private set; }
    public int requestCount { get; private set; }

    public void Initialize() { }

    public void LoadAd(string unitId, RewardedVideoRequest request)
    {
        lock (m_lock)
        {
            if (m_loading) throw new InvalidOperationException("a rewarded video is loading already");
            m_loading = true;
            lastRequest = request;
            lastUnitId = unitId;
            requestCount++;
        }
        var fail = failNextLoad;
        failNextLoad = null;
        _ = Task.Run(async () =>
        {
            await Task.Delay(loadDelay).ConfigureAwait(false);
            lock (m_lock)
            {
                m_loading = false;
                m_loaded = fail is null;
            }
            if (fail is null) Post(() => onLoaded?.Invoke());
            else Post(() => onFailedToLoad?.Invoke(fail));
        });
    }

    /// <summary>Shows the loaded video through the presenter (call on the main thread).</summary>
    public void Show()
    {
        lock (m_lock)
        {
            if (!m_loaded || m_showing) return;
            m_loaded = false;
            m_showing = true;
        }
        Post(() => onOpened?.Invoke());
        Post(() => onStarted?.Invoke());
        var p = presenter;
        if (p is null)
        {
            // Nothing can show it: as if the player closed it at once.
            End(false);
            return;
        }
        p.Present(muted, End);
    }

    private void End(bool watched)
    {
        lock (m_lock)
        {
            if (!m_showing) return;
            m_showing = false;
        }
        if (watched) Post(() => onRewarded?.Invoke());
        Post(() => onClosed?.Invoke());
    }

    // Notifications run one after another on pool threads, in the order they were raised.
    private void Post(Action notify)
    {
        lock (m_lock)
            m_tail = m_tail.ContinueWith(_ => notify(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }
}
