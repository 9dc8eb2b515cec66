namespace OrvanKite.Engine;

/// <summary>
/// Turns a horizontal scroll view into pages as wide as its viewport (the ship or level
/// carousel): a drag settles on the nearest page, a flick goes one page on, and the forward and
/// back buttons step. <see cref="onPageChanged"/> reports each new page.
/// </summary>
public sealed class PageSnapper : Component
{
    public ScrollRect? scrollRect;
    public Button? forwardButton;
    public Button? backButton;

    /// <summary>Seconds the content takes (roughly) to glide onto a page.</summary>
    public float snapTime = 0.1f;

    /// <summary>Canvas pixels a second above which letting go turns the page in the flick's direction.</summary>
    public float flickSpeed = 800f;

    public PersistentEvent<int> onPageChanged = new();

    private bool m_wasDragging;
    private bool m_snapping;
    private float m_target;
    private bool m_flickReady;
    private float m_flickVelocity;

    public int currentPage { get; private set; }

    public int pageCount
    {
        get
        {
            var content = scrollRect?.content;
            if (content is null) return 0;
            var n = 0;
            foreach (var c in content.children) if (c.gameObject.activeSelf) n++;
            return n;
        }
    }

    protected override void Awake() => scrollRect ??= GetComponent<ScrollRect>();

    private Button? m_wiredForward;
    private Button? m_wiredBack;
    private Action? m_forward;
    private Action? m_back;

    protected override void OnEnable() => Wire();

    protected override void OnDisable()
    {
        if (m_wiredForward is not null) m_wiredForward.onClick.RemoveListener(m_forward!);
        if (m_wiredBack is not null) m_wiredBack.onClick.RemoveListener(m_back!);
        m_wiredForward = m_wiredBack = null;
    }

    // The buttons may be set after the snapper was enabled: listen to whichever are set now.
    private void Wire()
    {
        m_forward ??= Forward;
        m_back ??= Back;
        if (!ReferenceEquals(m_wiredForward, forwardButton))
        {
            m_wiredForward?.onClick.RemoveListener(m_forward);
            forwardButton?.onClick.AddListener(m_forward);
            m_wiredForward = forwardButton;
            UpdateButtons();
        }
        if (!ReferenceEquals(m_wiredBack, backButton))
        {
            m_wiredBack?.onClick.RemoveListener(m_back);
            backButton?.onClick.AddListener(m_back);
            m_wiredBack = backButton;
            UpdateButtons();
        }
    }

    public void Forward() => GoToPage(currentPage + 1);
    public void Back() => GoToPage(currentPage - 1);

    public void GoToPage(int page, bool instant = false)
    {
        var n = pageCount;
        if (n == 0 || scrollRect is null) return;
        page = Math.Clamp(page, 0, n - 1);
        m_target = n == 1 ? 0f : page / (float)(n - 1);
        m_snapping = true;
        if (instant) Settle();
        if (page != currentPage)
        {
            currentPage = page;
            UpdateButtons();
            onPageChanged.Invoke(page);
        }
    }

    private void UpdateButtons()
    {
        if (forwardButton is { } f && f) f.interactable = currentPage < pageCount - 1;
        if (backButton is { } b && b) b.interactable = currentPage > 0;
    }

    protected override void LateUpdate()
    {
        Wire();
        var scroll = scrollRect;
        if (scroll is null || scroll.content is null) return;
        var dragging = scroll.isDragging;
        if (dragging)
        {
            m_snapping = false;
            m_flickVelocity = scroll.velocity.X;
            m_flickReady = true;
        }
        else if (m_wasDragging) Release();
        m_wasDragging = dragging;
        if (!m_snapping || dragging) return;

        scroll.StopMovement();
        var now = scroll.normalizedPosition.X;
        var k = 1f - MathF.Exp(-Time.unscaledDeltaTime / MathF.Max(0.01f, snapTime));
        var next = float.Lerp(now, m_target, k);
        // Within half a pixel is there.
        var travel = scroll.content.rect.width - scroll.viewRect.rect.width;
        if (MathF.Abs(next - m_target) * travel < 0.5f) Settle();
        else scroll.normalizedPosition = scroll.normalizedPosition with { X = next };
    }

    private void Settle()
    {
        m_snapping = false;
        scrollRect!.StopMovement();
        scrollRect.normalizedPosition = scrollRect.normalizedPosition with { X = m_target };
    }

    private void Release()
    {
        var n = pageCount;
        if (n == 0) return;
        var at = scrollRect!.normalizedPosition.X * (n - 1);
        var page = (int)MathF.Round(at);
        if (m_flickReady && MathF.Abs(m_flickVelocity) > flickSpeed)
        {
            // Content moving left shows the next page.
            page = m_flickVelocity < 0 ? (int)MathF.Floor(at) + 1 : (int)MathF.Ceiling(at) - 1;
        }
        m_flickReady = false;
        GoToPage(page);
    }
}
