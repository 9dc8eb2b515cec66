namespace OrvanKite.Engine;

/// <summary>
/// Progress of a background task a routine can wait on (<c>yield return operation</c>).
/// Scene loads stop at 0.9 until <see cref="allowSceneActivation"/> lets them open.
/// </summary>
public class AsyncOperation : CustomYieldInstruction
{
    private Action<AsyncOperation>? m_completed;

    public float progress { get; internal set; }
    public bool isDone { get; private set; }
    public bool allowSceneActivation { get; set; } = true;

    public override bool keepWaiting => !isDone;

    /// <summary>Raised when the task finishes; a handler added after that runs at once.</summary>
    public event Action<AsyncOperation> completed
    {
        add
        {
            if (isDone) value(this);
            else m_completed += value;
        }
        remove => m_completed -= value;
    }

    internal void Complete()
    {
        if (isDone) return;
        progress = 1f;
        isDone = true;
        var handlers = m_completed;
        m_completed = null;
        if (handlers is null) return;
        foreach (Action<AsyncOperation> h in handlers.GetInvocationList())
        {
            try { h(this); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
