namespace OrvanKite.Engine;

/// <summary>How <see cref="Rigidbody2D.AddForce"/> treats its argument.</summary>
public enum ForceMode2D
{
    /// <summary>A continuous force: it accelerates the body by force / mass over the next step.</summary>
    Force = 0,
    /// <summary>A kick: the velocity changes by impulse / mass at once.</summary>
    Impulse = 1,
}
