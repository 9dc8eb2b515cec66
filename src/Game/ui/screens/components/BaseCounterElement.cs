using OrvanKite.Engine;

namespace OrvanKite.Game.UI.Screens;

/// <summary>One mark of a counter (a pip, a star) that is lit or not.</summary>
public abstract class BaseCounterElement : Component
{
    public abstract void Enable();
    public abstract void Disable();
}

/// <summary>A mark shown by its image's opacity, keeping the image's colour.</summary>
public sealed class ImageCounterElement : BaseCounterElement
{
    private Image? image => GetComponent<Image>();

    public override void Enable() => SetAlpha(1f);
    public override void Disable() => SetAlpha(0f);

    private void SetAlpha(float a)
    {
        if (image is not { } i) return;
        var c = i.color;
        i.color = new Color(c.r, c.g, c.b, a);
    }
}

/// <summary>A mark that plays its animation while lit.</summary>
public sealed class AnimationCounterElement : BaseCounterElement
{
    private Animation? clip => GetComponent<Animation>();

    public override void Enable()
    {
        if (clip is { clip: not null } a) a.Play();
    }

    public override void Disable()
    {
        if (clip is { clip: not null } a) a.Stop();
    }
}
