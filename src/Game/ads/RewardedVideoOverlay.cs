using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Game.Configs;
using OrvanKite.Game.Online;

namespace OrvanKite.Game.Ads;

/// <summary>
/// The desktop's rewarded "video": a full-screen short of about ten seconds in which three of
/// the game's ships race up through a starfield, overtake each other and leave the title on
/// the screen. It can be skipped after three seconds (no reward); played to the end it pays.
/// Its own jingle goes straight to the master bus, since the game's sound is muted meanwhile.
/// </summary>
public sealed class RewardedVideoOverlay : Component
{
    public const float Duration = 10f;
    public const float SkipAfter = 3f;
    public const int SortingOrder = 32000;
    private static readonly string[] s_ships = ["ship_00", "ship_03", "ship_05"];

    private readonly List<RectTransform> m_stars = new();
    private readonly List<RectTransform> m_ships = new();
    private Action<bool>? m_onEnd;
    private Button? m_skip;
    private Text? m_skipLabel;
    private Text? m_title;
    private float m_time;
    private bool m_ended;
    private int m_lastSkipSecond = -1;

    public AudioSource? source { get; private set; }
    public bool muted { get; private set; }
    public float time => m_time;
    public bool canSkip => m_time >= SkipAfter;
    public Button? skipButton => m_skip;

    /// <summary>Puts an overlay on the screen for each video shown.</summary>
    public sealed class Presenter : IRewardedVideoPresenter
    {
        public RewardedVideoOverlay? current { get; private set; }

        public void Present(bool muted, Action<bool> onEnd)
        {
            var go = new GameObject("RewardedVideo");
            DontDestroyOnLoad(go);
            current = go.AddComponent<RewardedVideoOverlay>();
            current.Build(muted, onEnd);
        }
    }

    private void Build(bool mute, Action<bool> onEnd)
    {
        muted = mute;
        m_onEnd = onEnd;
        var canvas = gameObject.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        canvas.UpdateScale();
        var bg = Child(canvas.transform, "Backdrop");
        bg.Stretch();
        bg.gameObject.AddComponent<Image>().color = new Color(0.02f, 0.03f, 0.09f, 1f);
        // Taps on the picture do nothing: the backdrop swallows them.
        bg.gameObject.AddComponent<Button>().transition = SelectableTransition.None;

        var rnd = new Random(11);
        for (var i = 0; i < 48; i++)
        {
            var star = Child(canvas.transform, "Star");
            var size = 3f + rnd.Next(0, 3) * 2f;
            var at = new Vector2((float)rnd.NextDouble(), (float)rnd.NextDouble());
            star.Set(at, at, Vector2.Zero, new Vector2(size, size));
            var shade = 0.5f + 0.5f * (float)rnd.NextDouble();
            star.gameObject.AddComponent<Image>().color = new Color(shade, shade, 1f, 0.9f);
            m_stars.Add(star);
        }
        var bundle = MainBundleLoader.mainBundle;
        Color[] tints = [new(0.22f, 0.95f, 0.66f), new(1f, 0.55f, 0.3f), new(0.45f, 0.65f, 1f)];
        for (var i = 0; i < s_ships.Length; i++)
        {
            var ship = Child(canvas.transform, "Ship " + i);
            ship.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(160, 160));
            var img = ship.gameObject.AddComponent<Image>();
            img.sprite = bundle is not null && bundle.Contains(s_ships[i]) ? bundle.LoadAsset<Sprite>(s_ships[i]) : null;
            if (img.sprite is null) img.color = tints[i]; // no art shipped: a coloured stand-in
            img.preserveAspect = true;
            m_ships.Add(ship);
        }
        var title = Child(canvas.transform, "Title");
        title.Set(new Vector2(0, 0.04f), new Vector2(1, 0.16f), Vector2.Zero, Vector2.Zero); // below the ships
        m_title = title.gameObject.AddComponent<Text>();
        m_title.text = "ads_video_caption".Localized();
        m_title.fontSize = 72;
        m_title.alignment = TextAnchor.MiddleCenter;
        m_title.color = new Color(1, 1, 1, 0);

        var skip = Child(canvas.transform, "Skip");
        skip.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-40, -40), new Vector2(360, 110), new Vector2(1, 1));
        skip.gameObject.AddComponent<Image>().color = new Color(0, 0, 0, 0.55f);
        m_skip = skip.gameObject.AddComponent<Button>();
        m_skip.interactable = false;
        m_skip.onClick.AddListener(Skip);
        var label = Child(skip, "Label");
        label.Stretch();
        m_skipLabel = label.gameObject.AddComponent<Text>();
        m_skipLabel.fontSize = 40;
        m_skipLabel.alignment = TextAnchor.MiddleCenter;
        m_skipLabel.color = Color.white;

        source = gameObject.AddComponent<AudioSource>();
        source.outputAudioMixerGroup = "Master";
        source.mute = mute;
        if (bundle is not null && bundle.Contains("unlock")) source.PlayOneShot(bundle.LoadAsset<AudioClip>("unlock")!);
        Layout();
    }

    private static RectTransform Child(Transform parent, string name)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, worldPositionStays: false);
        return rt;
    }

    protected override void Update()
    {
        if (m_ended) return;
        m_time += Time.unscaledDeltaTime;
        Layout();
        if (m_time >= Duration) End(true);
    }

    /// <summary>The player closes the video early (only once it may be skipped): no reward.</summary>
    public void Skip()
    {
        if (canSkip) End(false);
    }

    private void End(bool watched)
    {
        if (m_ended) return;
        m_ended = true;
        var onEnd = m_onEnd;
        m_onEnd = null;
        Destroy(gameObject);
        onEnd?.Invoke(watched);
    }

    // The short itself: everything is a function of the time, so a frame drop skips ahead cleanly.
    private void Layout()
    {
        var t = m_time;
        var h = ((RectTransform)transform).rect.height;
        var w = ((RectTransform)transform).rect.width;
        for (var i = 0; i < m_stars.Count; i++)
        {
            var speed = 60f + 40f * (i % 4);
            var y = -((t * speed + i * 97f) % (h + 20f));
            m_stars[i].anchoredPosition = new Vector2(0, y + h * (1 - m_stars[i].anchorMin.Y));
        }
        for (var i = 0; i < m_ships.Count; i++)
        {
            // Three ships climb in a V, weave, and the middle one breaks ahead near the end.
            var lane = (i - 1) * w * 0.25f;
            var weave = 60f * MathF.Sin(t * 1.7f + i * 2.1f);
            var climb = MathF.Min(1f, t / 3f) * h * 0.35f + (i == 1 ? MathF.Max(0, t - 6f) * h * 0.12f : MathF.Sin(t * 0.9f + i) * 40f);
            m_ships[i].anchoredPosition = new Vector2(lane + weave, climb - 80f);
            m_ships[i].localRotation = -12f * MathF.Cos(t * 1.7f + i * 2.1f);
        }
        if (m_title is not null) m_title.color = new Color(1, 1, 1, Math.Clamp((t - 6.5f) / 1.5f, 0f, 1f));
        if (m_skip is not null && m_skipLabel is not null)
        {
            var left = (int)MathF.Ceiling(SkipAfter - t);
            if (left != m_lastSkipSecond)
            {
                m_lastSkipSecond = left;
                m_skip.interactable = left <= 0;
                m_skipLabel.text = left > 0 ? string.Format("ads_video_skip_in".Localized(), left) : "ads_video_skip".Localized();
            }
        }
    }
}
