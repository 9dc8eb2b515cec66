using System.Numerics;
using OrvanKite.Engine;

namespace OrvanKite.Game.UI.Screens;

/// <summary>A button that breathes: its scale swings gently around 1 to draw the eye.</summary>
public sealed class SmartButton : Component
{
    [SerializeField] private float m_amplitude = 0.1f;
    [SerializeField] private float m_interval = 1f;

    public float amplitude { get => m_amplitude; set => m_amplitude = value; }
    public float interval { get => m_interval; set => m_interval = value; }

    protected override void Update()
    {
        var s = 1f + m_amplitude * MathF.Sin(Time.time / 1000f * m_interval);
        transform.localScale = new Vector3(s, s, 1f);
    }
}
