namespace OrvanKite.Game.UI.Contexts;

public enum ContextActionType
{
    None = 0,
    Activate = 1,
    Deactivate = 2,
    Show = 3,
    Hide = 4,
}

[Flags]
public enum ContextActionFlags
{
    None = 0,

    /// <summary>The context's own hooks do not run and its activated mark does not change.</summary>
    Silent = 2,

    /// <summary>The context's object is not switched on or off; only animation and bookkeeping happen.</summary>
    DontSwitchObject = 4,

    /// <summary>Held back until no visible context is animating.</summary>
    AfterAllAnimations = 8,
}

public static class ContextActionFlagExtensions
{
    public static ContextActionFlags AddFlag(this ContextActionFlags thisFlags, ContextActionFlags flags) =>
        (thisFlags & flags) == flags ? thisFlags : thisFlags | flags;

    public static bool Has(this ContextActionFlags thisFlags, ContextActionFlags flag) => (thisFlags & flag) == flag && flag != 0;
}

/// <summary>A pending request for one context class.</summary>
public sealed class ContextAction
{
    public ContextActionType actionType;
    public ContextActionFlags actionFlags;
    public Action? actionCallback;
    public Type contextType;

    public ContextAction(Type contextType, ContextActionType actionType, ContextActionFlags actionFlags, Action? actionCallback)
    {
        this.contextType = contextType;
        SetActionType(actionType, actionFlags, actionCallback);
    }

    public void SetActionType(ContextActionType actionType, ContextActionFlags actionFlags, Action? actionCallback)
    {
        this.actionType = actionType;
        this.actionFlags = actionFlags;
        this.actionCallback = actionCallback;
    }
}

/// <summary>Marks a context drawn in the world rather than on the screen.</summary>
public interface I3DContext;
