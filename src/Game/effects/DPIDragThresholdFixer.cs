using OrvanKite.Engine;

namespace OrvanKite.Game.Effects;

/// <summary>Sets the drag threshold from the screen's density, so a drag means the same distance under the finger everywhere.</summary>
public sealed class DPIDragThresholdFixer : Component
{
    public float fixerValueMultiplier = 1f;
    public float defaultDeviceDPI = 130f;

    protected override void Start()
    {
        var dpi = Screen.dpi;
        Input.dragThreshold = Threshold(dpi);
        Log.Info($"DPIDragThresholdFixer -> drag threshold {Input.dragThreshold} px at {(dpi > 0 ? dpi + " dpi" : "an unknown density")}");
    }

    /// <summary>ceil(max(2, multiplier × dpi ÷ 90 × 5)), with the default density when it is unknown (0).</summary>
    public int Threshold(float dpi)
    {
        if (dpi <= 0) dpi = defaultDeviceDPI;
        return (int)MathF.Ceiling(MathF.Max(2f, fixerValueMultiplier * (dpi / 90f * 5f)));
    }
}
