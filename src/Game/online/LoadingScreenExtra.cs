using OrvanKite.Engine;

namespace OrvanKite.Game.Online;

/// <summary>
/// The first scene's screen: the bundle loader with a progress bar while it works and a retry
/// button when no bundle could be had.
/// </summary>
public sealed class LoadingScreenExtra : MainBundleLoader
{
    public LoadingBar? LoadingBar;
    public GameObject? RetryButton;

    private float _maxLoadingBarProgress;
    private float m_downloadFrom;

    protected override void Awake()
    {
        onFailed += ShowRetry;
        onLoaded += _ => Advance(LoadingBar?.downloadToInstallRatio ?? 0f);
        if (RetryButton) RetryButton!.SetActive(false);
    }

    protected override void OnAttemptsStarted()
    {
        if (LoadingBar) LoadingBar!.gameObject.SetActive(true);
        if (RetryButton) RetryButton!.SetActive(false);
        _maxLoadingBarProgress = 0f;
        if (LoadingBar) LoadingBar!.value = 0f;
    }

    protected override void OnDownloadStarted() => m_downloadFrom = _maxLoadingBarProgress;

    // The download owns the bar from where it stood up to the download's share of it.
    protected override void OnDownloadProgress(float fraction)
    {
        if (!LoadingBar) return;
        Advance(Mathf.Lerp(m_downloadFrom, LoadingBar!.downloadToInstallRatio, fraction));
    }

    protected override void OnOpeningNextScene(AsyncOperation open)
    {
        if (!LoadingBar) return;
        LoadingBar!.Fill(open, MathF.Max(LoadingBar.downloadToInstallRatio, _maxLoadingBarProgress), 1f);
    }

    private void Advance(float progress)
    {
        _maxLoadingBarProgress = MathF.Max(_maxLoadingBarProgress, progress);
        if (LoadingBar) LoadingBar!.value = _maxLoadingBarProgress;
    }

    private void ShowRetry()
    {
        if (LoadingBar) LoadingBar!.gameObject.SetActive(false);
        if (RetryButton) RetryButton!.SetActive(true);
    }
}
