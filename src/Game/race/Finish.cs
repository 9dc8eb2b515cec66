using System.Numerics;
using OrvanKite.Engine;

namespace OrvanKite.Game.Race;

/// <summary>The finish gate. Its trigger area is a direct child; the finish bursts appear at <see cref="fx"/>.</summary>
public class Finish : Component
{
    public GameObject? fx;

    public Vector3 fxPosition => fx ? fx!.transform.position : transform.position;
}
