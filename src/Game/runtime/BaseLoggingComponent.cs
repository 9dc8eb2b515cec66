using OrvanKite.Engine;

namespace OrvanKite.Game.Runtime;

/// <summary>A component whose creation and start handlers, and chosen methods, never let a failure escape.</summary>
public abstract class BaseLoggingComponent : Component
{
    protected override void Awake() => GeneralExtensions.SafeCall(CreatedHandler);

    protected override void Start() => GeneralExtensions.SafeCall(StartedHandler);

    protected virtual void CreatedHandler() { }

    protected virtual void StartedHandler() { }

    /// <summary>Runs <paramref name="method"/>, logging a failure instead of passing it on.</summary>
    protected void CallMethodWithLogging(string methodName, Action method) => method.SafeCall();
}
