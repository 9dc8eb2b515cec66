using System.Numerics;
using OrvanKite.Engine;

namespace OrvanKite.Game.Effects;

/// <summary>
/// Menu layers that lean with the device: the first layer moves most, the last least. A desktop
/// has no gyroscope or accelerometer, so here the pointer stands in for the tilt: the layers
/// lean gently away from the mouse's offset from the screen's centre.
/// </summary>
public sealed class GyroParallax : Component
{
    public List<RectTransform> layers = new();
    [SerializeField] private float m_accParallax = 150f;
    [SerializeField] private float m_accMaxOffset = 50f;
    [SerializeField] private float m_accLerpFactor = 0.2f;

    /// <summary>How much of a full tilt the pointer at the screen's edge stands for.</summary>
    [SerializeField] private float m_pointerTilt = 0.3f;

    private readonly List<Vector2> m_starts = new();

    protected override void Start()
    {
        m_starts.Clear();
        foreach (var l in layers) m_starts.Add(l ? l.anchoredPosition : Vector2.Zero);
    }

    /// <summary>The tilt the pointer stands for: −tilt..tilt on each axis, zero at the centre.</summary>
    public Vector2 PointerTilt(Vector2 mouse, int width, int height) =>
        new((mouse.X / Math.Max(1, width) - 0.5f) * 2f * m_pointerTilt, (mouse.Y / Math.Max(1, height) - 0.5f) * 2f * m_pointerTilt);

    protected override void Update() => Step(PointerTilt(Input.mousePosition, Screen.width, Screen.height));

    /// <summary>One frame with acceleration <paramref name="a"/>: each layer approaches start − offset × weight, clamped to its range.</summary>
    public void Step(Vector2 a)
    {
        if (m_starts.Count != layers.Count) Start();
        var n = layers.Count;
        var offset = new Vector2(m_accParallax * a.X, -m_accParallax * a.Y);
        for (var i = 0; i < n; i++)
        {
            var layer = layers[i];
            if (!layer) continue;
            var w = (float)(n - i) / n;
            var start = m_starts[i];
            var max = m_accMaxOffset * w;
            var target = start - offset * w;
            target = new Vector2(Math.Clamp(target.X, start.X - max, start.X + max), Math.Clamp(target.Y, start.Y - max, start.Y + max));
            layer.anchoredPosition = Vector2.Lerp(layer.anchoredPosition, target, m_accLerpFactor);
        }
    }
}
