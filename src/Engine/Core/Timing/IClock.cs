using System.Diagnostics;

namespace OrvanKite.Engine;

/// <summary>Where the engine reads real time from: the stopwatch in the game, a hand-moved clock in tests.</summary>
public interface IClock
{
    /// <summary>Seconds since some fixed point; only differences matter.</summary>
    double now { get; }
}

public sealed class RealClock : IClock
{
    private readonly Stopwatch m_watch = Stopwatch.StartNew();
    public double now => m_watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualClock : IClock
{
    public double now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "time does not run backwards");
        now += seconds;
    }
}
