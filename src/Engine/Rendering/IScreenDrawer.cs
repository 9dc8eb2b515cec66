namespace OrvanKite.Engine;

/// <summary>
/// Something drawn in screen space after the world (a UI canvas). Its commands use screen
/// pixels, origin at the bottom-left, y up; drawers are drawn in ascending <see cref="sortOrder"/>,
/// and each drawer's commands in the order it adds them (the screen list is not re-sorted).
/// </summary>
public interface IScreenDrawer
{
    int sortOrder { get; }

    void BuildCommands(DrawList list);
}
