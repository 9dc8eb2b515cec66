namespace OrvanKite.Engine;

/// <summary>
/// Something that keeps data derived from a transform's world pose (a collider's world shape) and
/// wants to hear when that pose may have changed, instead of polling every transform each step.
/// Told once when the cached world matrix goes stale: after a call, the listener reads the
/// transform again (which refreshes the matrix) before the next call can come.
/// </summary>
internal interface IPoseListener
{
    void OnPoseInvalidated();
}
