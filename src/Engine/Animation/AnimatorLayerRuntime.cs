/*
 * Keeps one layer's playback position and moves it forward once per Advance call. Advance first
 * fires the events passed by the current state and by any fade destination, then looks for
 * transitions, and only then writes the pose, so a cut shows its new state in the same update.
 * Conditions read parameter values from the owning Animator, which also supplies the clip bindings
 * used for events and sampling. A non-null m_next means a fade is running, and no transition is
 * tested until it ends or Jump drops it.
 */
namespace OrvanKite.Engine;

/// <summary>One layer of a running animator: its state, the time in it, and a cross-fade under way.</summary>
internal sealed class AnimatorLayerRuntime
{
    /// <summary>
    /// Ends the chain when cuts form a cycle: two states that cut to each other on the same true
    /// bool switch eight times, then the pose is applied.
    /// </summary>
    private const int MaxCutsPerUpdate = 8;

    private readonly Animator m_animator;
    private readonly AnimatorControllerLayer m_layer;
    private AnimatorState? m_state;
    private float m_time;        // seconds of the current state's clip, unwrapped
    private bool m_entered;      // the first update of a state still has to sample and fire its time-0 events
    private AnimatorState? m_next;
    private float m_nextTime;
    private float m_fadeElapsed;
    /// <summary>
    /// Above zero whenever m_next is set, because Take treats other durations as cuts; Apply
    /// divides by it.
    /// </summary>
    private float m_fadeDuration;

    public AnimatorLayerRuntime(Animator animator, AnimatorControllerLayer layer)
    {
        m_animator = animator;
        m_layer = layer;
        // An unknown default name falls back to the first state; a layer without states keeps a
        // null state and Advance does nothing.
        Enter(layer.Find(layer.defaultState) ?? (layer.states.Count > 0 ? layer.states[0] : null), 0f);
    }

    public bool inTransition => m_next is not null;

    private int fullPathHash(AnimatorState s) => Animator.StringToHash(m_layer.name + "." + s.name);

    private static float Length(AnimatorState? s) => s?.clip?.length ?? 0f;

    private static float Normalized(AnimatorState? s, float time)
    {
        var len = Length(s);
        return len > 0f ? time / len : 0f;
    }

    private AnimatorStateInfo Info(AnimatorState? s, float time, float animatorSpeed)
    {
        if (s is null) return default;
        var sp = s.speed * animatorSpeed;
        var len = Length(s);
        // A 2 s clip at combined speed 0.5 reports 4 s; at speed 0 the plain clip length avoids a
        // division by zero.
        return new AnimatorStateInfo(fullPathHash(s), Animator.StringToHash(s.name), sp == 0f ? len : len / MathF.Abs(sp),
            Normalized(s, time), s.isLooping, sp, 1f);
    }

    public AnimatorStateInfo CurrentInfo(float animatorSpeed) => Info(m_state, m_time, animatorSpeed);
    public AnimatorStateInfo NextInfo(float animatorSpeed) => Info(m_next, m_nextTime, animatorSpeed);

    public AnimatorState? FindByHash(int hash) =>
        m_layer.states.Find(s => Animator.StringToHash(s.name) == hash || fullPathHash(s) == hash);

    public bool Jump(string stateName, float normalizedTime)
    {
        var s = m_layer.Find(stateName);
        if (s is null) return false;
        // Enter leaves m_next alone, so a running fade must be dropped here or it would later
        // replace the state jumped to.
        m_next = null;
        Enter(s, normalizedTime * Length(s));
        return true;
    }

    private void Enter(AnimatorState? s, float time)
    {
        m_state = s;
        m_time = time;
        m_entered = true;
    }

    public void Advance(float dt)
    {
        if (m_state is null) return;
        var speed = m_state.speed;
        if (m_entered)
        {
            m_entered = false;
            // FireEvents leaves out its start time, so the range begins just before m_time to
            // include an event exactly there.
            Fire(m_state, m_time - 1e-5f, m_time);
        }
        var prev = m_time;
        m_time += dt * speed;
        Fire(m_state, prev, m_time);

        if (m_next is not null)
        {
            var prevNext = m_nextTime;
            m_nextTime += dt * m_next.speed;
            Fire(m_next, prevNext, m_nextTime);
            // Fade time ignores the states' own speeds; only the animator's speed, already in dt,
            // scales it.
            m_fadeElapsed += dt;
            if (m_fadeElapsed >= m_fadeDuration) FinishFade();
        }

        // Cuts (zero-length transitions) may chain; a cross-fade waits for its end.
        for (var i = 0; i < MaxCutsPerUpdate && m_next is null; i++)
            if (!TryTransition(prev)) break;

        Apply();
    }

    private void FinishFade()
    {
        m_state = m_next;
        m_time = m_nextTime;
        m_next = null;
    }

    private bool TryTransition(float prevTime)
    {
        foreach (var t in m_layer.anyStateTransitions)
        {
            if (!t.canTransitionToSelf && m_state?.name == t.destinationState) continue;
            if (Ready(t, prevTime)) return Take(t);
        }
        foreach (var t in m_state!.transitions)
            if (Ready(t, prevTime)) return Take(t);
        return false;
    }

    private bool Ready(AnimatorStateTransition t, float prevTime)
    {
        // A transition with neither conditions nor an exit time never fires.
        if (t.conditions.Count == 0 && !t.hasExitTime) return false;
        if (t.hasExitTime)
        {
            var now = Normalized(m_state, m_time);
            if (m_state!.isLooping)
            {
                // Crossing the exit point in any pass counts.
                var before = Normalized(m_state, prevTime);
                // With exit time 0.9, moving from 1.8 to 1.95 passes lifts the floor from 0 to 1,
                // so it fires.
                if (MathF.Floor(now - t.exitTime) <= MathF.Floor(before - t.exitTime)) return false;
            }
            else if (now < t.exitTime) return false;
        }
        foreach (var c in t.conditions)
        {
            var v = m_animator.ParameterValue(c.parameter);
            var ok = c.mode switch
            {
                AnimatorConditionMode.If => v > 0.5f,
                AnimatorConditionMode.IfNot => v <= 0.5f,
                AnimatorConditionMode.Greater => v > c.threshold,
                AnimatorConditionMode.Less => v < c.threshold,
                AnimatorConditionMode.Equals => MathF.Abs(v - c.threshold) < 1e-4f,
                AnimatorConditionMode.NotEqual => MathF.Abs(v - c.threshold) >= 1e-4f,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private bool Take(AnimatorStateTransition t)
    {
        var dest = m_layer.Find(t.destinationState);
        if (dest is null)
        {
            Log.Warning($"Animator \"{m_animator.name}\": transition to unknown state \"{t.destinationState}\"");
            return false;
        }
        // Triggers are used up only once the destination is known to exist, and before any further
        // cut in this update could read them again.
        foreach (var c in t.conditions)
            if (m_animator.IsTrigger(c.parameter)) m_animator.ConsumeTrigger(c.parameter);
        var start = t.offset * Length(dest);
        if (t.duration <= 0f)
        {
            Enter(dest, start);
            Fire(dest, start - 1e-5f, start);
            // Enter set this flag, but the start events have just fired; leaving it set would fire
            // them again on the next Advance.
            m_entered = false;
            return true;
        }
        m_next = dest;
        m_nextTime = start;
        m_fadeElapsed = 0f;
        m_fadeDuration = t.duration;
        Fire(dest, start - 1e-5f, start);
        return true;
    }

    private void Apply()
    {
        if (m_state?.clip is { } clip) m_animator.PlaybackFor(clip)!.Sample(WrapFor(m_state, m_time));
        // Must follow the current state's full-weight sample, since it blends from the values just
        // written: 0.1 s into a 0.4 s fade gives weight 0.25.
        if (m_next?.clip is { } nextClip)
            m_animator.PlaybackFor(nextClip)!.Sample(WrapFor(m_next, m_nextTime), Mathf.Clamp01(m_fadeElapsed / m_fadeDuration));
    }

    private static float WrapFor(AnimatorState s, float time) =>
        s.loop && !s.clip!.isLooping ? AnimationClip.Wrap(time, s.clip.length, WrapMode.Loop) : s.clip!.WrapTime(time);

    private void Fire(AnimatorState s, float from, float to)
    {
        if (s.clip is null || s.clip.events.Count == 0) return;
        // FireEvents ignores a range that does not ascend, so a state playing backwards has its
        // ends swapped.
        var (a, b) = s.speed >= 0 ? (from, to) : (to, from);
        m_animator.PlaybackFor(s.clip)!.FireEvents(a, b, s.isLooping, () => Info(s, m_time, m_animator.speed));
    }
}
