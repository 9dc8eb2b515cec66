using System.Numerics;

namespace OrvanKite.Engine;

/// <summary>A half-line: an origin and a unit direction.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        this.direction = Vector3.Normalize(direction);
    }

    public Vector3 origin { get; }
    public Vector3 direction { get; }

    public Vector3 GetPoint(float distance) => origin + direction * distance;

    /// <summary>Where the ray meets the plane z = <paramref name="z"/>; false if it runs parallel to it or points away.</summary>
    public bool IntersectPlaneZ(float z, out Vector3 point, out float distance)
    {
        point = default;
        distance = 0;
        if (MathF.Abs(direction.Z) < 1e-8f) return false;
        distance = (z - origin.Z) / direction.Z;
        if (distance < 0) return false;
        point = GetPoint(distance);
        return true;
    }
}
