namespace OrvanKite.Engine;

/// <summary>Executes a built frame: the window draws it, the headless recorder writes it down.</summary>
public interface IRenderDevice
{
    void Execute(RenderFrame frame);
}

/// <summary>Measures text as the device will draw it (in units of the line height given).</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height of <paramref name="text"/> drawn with line height <paramref name="size"/>.</summary>
    System.Numerics.Vector2 Measure(Font? font, string text, float size);
}
