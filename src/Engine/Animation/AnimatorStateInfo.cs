namespace OrvanKite.Engine;

/// <summary>Where a layer of an animator stands: which state, how far into it, how it plays.</summary>
public readonly struct AnimatorStateInfo
{
    public AnimatorStateInfo(int fullPathHash, int shortNameHash, float length, float normalizedTime, bool loop, float speed, float speedMultiplier)
    {
        this.fullPathHash = fullPathHash;
        this.shortNameHash = shortNameHash;
        this.length = length;
        this.normalizedTime = normalizedTime;
        this.loop = loop;
        this.speed = speed;
        this.speedMultiplier = speedMultiplier;
    }

    /// <summary>Hash of "Layer.State".</summary>
    public int fullPathHash { get; }
    public int shortNameHash { get; }

    /// <summary>Seconds one pass takes at the state's speed.</summary>
    public float length { get; }

    /// <summary>Passes played: 0.5 is half-way through the first, 2.25 a quarter into the third.</summary>
    public float normalizedTime { get; }
    public bool loop { get; }
    public float speed { get; }
    public float speedMultiplier { get; }

    public bool IsName(string name) => Animator.StringToHash(name) == shortNameHash || Animator.StringToHash(name) == fullPathHash;
}

/// <summary>What an animation event handler receives.</summary>
public sealed class AnimationEvent
{
    public float time { get; init; }
    public string functionName { get; init; } = "";
    public float floatParameter { get; init; }
    public int intParameter { get; init; }
    public string stringParameter { get; init; } = "";

    /// <summary>The state that played the clip (default when a single-clip player fired it).</summary>
    public AnimatorStateInfo animatorStateInfo { get; init; }
}
