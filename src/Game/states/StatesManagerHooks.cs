namespace OrvanKite.Game.States;

/// <summary>
/// What the states manager asks of services that sit above it (music, the screen fader, the
/// screen blocker, the race). Each service fills its part when it starts; an empty hook reads
/// as "not active".
/// </summary>
public sealed class StatesManagerHooks
{
    /// <summary>Start music: (battle, force).</summary>
    public Action<bool, bool>? playMusic;

    /// <summary>The screen fader is showing; and whether it lets a transition start now.</summary>
    public Func<bool>? faderActive;
    public Func<bool>? faderCanTransit;

    /// <summary>The screen blocker covers the screen.</summary>
    public Func<bool>? blockerActive;

    /// <summary>The race has taken the input (countdown, finish).</summary>
    public Func<bool>? raceBlocksInput;

    /// <summary>The back key went down this frame.</summary>
    public Func<bool>? backKeyDown;

    internal bool IsFaderActive => faderActive?.Invoke() ?? false;
    internal bool FaderCanTransit => faderCanTransit?.Invoke() ?? true;
    internal bool IsBlockerActive => blockerActive?.Invoke() ?? false;
    internal bool RaceBlocksInput => raceBlocksInput?.Invoke() ?? false;
}
