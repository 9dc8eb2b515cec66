using System.Numerics;

namespace OrvanKite.Engine;

/// <summary>
/// A component that may refuse pointer input for its object and everything below it (a screen
/// playing its show animation, say). The pointer event system asks every filter above a target.
/// </summary>
public interface IPointerFilter
{
    bool IsPointerAllowed(Vector2 screenPosition);
}
