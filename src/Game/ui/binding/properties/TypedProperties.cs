/*
 * Closes the generic property over the concrete types that screens bind. Each class supplies a
 * start value and, where the general path would box or do needless work, its own change test or
 * text form. Setting and notifying stay in the base class.
 */
using OrvanKite.Engine;
using OrvanKite.Game.UI.Contexts;

namespace OrvanKite.Game.UI.Binding;

public sealed class BoolProperty(bool startValue = false) : Property<bool>(startValue)
{
    /// <summary>
    /// An optional parameter does not satisfy a new() constraint, so the parameterless constructor
    /// is declared separately.
    /// </summary>
    public BoolProperty() : this(false) { }
    public override bool IsValueDifferent(bool v) => v != m_value;
    public override string ValueToString() => m_value ? bool.TrueString : bool.FalseString;
}

public sealed class IntProperty(int startValue = 0) : Property<int>(startValue)
{
    public IntProperty() : this(0) { }
    public override bool IsValueDifferent(int v) => v != m_value;
    public override string ValueToString() => UIUtils.IntToString(m_value);
}

/// <summary>A fraction or a progress. NaN never counts as a change, in either direction.</summary>
public sealed class FloatProperty(float startValue = 0f) : Property<float>(startValue)
{
    public FloatProperty() : this(0f) { }
    /// <summary>
    /// Moving from 0.25 to 0.5 gives 0.25 and notifies; infinity to infinity gives NaN and does
    /// not.
    /// </summary>
    public override bool IsValueDifferent(float v) => MathF.Abs(v - m_value) > float.Epsilon;
}

/// <summary>Absent and empty are different texts; equal characters are the same text.</summary>
public sealed class StringProperty(string? startValue = null) : Property<string?>(startValue)
{
    public StringProperty() : this(null) { }
    /// <summary>
    /// Returns the held text as it is, so null stays null and is not turned into an empty string.
    /// </summary>
    public override string? ValueToString() => m_value;
}

public sealed class SpriteProperty(Sprite? startValue = null) : Property<Sprite?>(startValue)
{
    public SpriteProperty() : this(null) { }
}

public sealed class TextureProperty(Texture2D? startValue = null) : Property<Texture2D?>(startValue)
{
    public TextureProperty() : this(null) { }
}
