using OrvanKite.Engine;
using OrvanKite.Game.UI.Binding;

namespace OrvanKite.Game.UI.Screens;

/// <summary>A button's badge: one binding shows the count, one marks the maximum; the template sets both.</summary>
public sealed class UIButtonIcon : Component
{
    public VisibilityIntBinding? bindCount;
    public VisibilityIntBinding? bindMax;
}
