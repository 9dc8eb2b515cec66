using System.Globalization;
using OrvanKite.Engine;

namespace OrvanKite.Game.Race;

/// <summary>
/// A ring the ship must pass in order. The designer numbers them; the level sorts by that number
/// and renumbers 0, 1, 2… so gaps in the designer's numbering do not matter. The label shows the
/// number counted from one.
/// </summary>
public class Checkpoint : LevelObserver
{
    public int index = -1;
    public TextMesh? text;

    protected override void Awake() => UpdateLabel();

    internal void UpdateLabel()
    {
        if (text) text!.text = (index + 1).ToString(CultureInfo.InvariantCulture);
    }
}
