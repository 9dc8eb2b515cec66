using OrvanKite.Engine;

namespace OrvanKite.Game.Effects;

/// <summary>Starts its animation part-way through and at its own speed, so copies of one effect do not move in step.</summary>
public sealed class AnimationTimeShift : Component
{
    public float startTime;
    public float speedMult = 1f;

    protected override void Start()
    {
        if (GetComponent<Animation>() is not { } anim) return;
        anim.time = startTime * anim.length;
        anim.speed = speedMult;
    }
}
