using System.Collections.Concurrent;
using System.Reflection;

namespace OrvanKite.Engine;

/// <summary>
/// A clip bound to one animated object: its curves resolved to live members once, its events
/// sent to the object's components. Curves whose target is missing are skipped quietly, as a
/// template may animate parts a variant leaves out.
/// </summary>
internal sealed class ClipPlayback
{
    private readonly AnimationClip m_clip;
    private readonly BoundProperty[] m_bound;
    private readonly AnimationCurve[] m_curves;
    private readonly Component m_owner;

    public ClipPlayback(AnimationClip clip, Component owner)
    {
        m_clip = clip;
        m_owner = owner;
        var bound = new List<BoundProperty>();
        var curves = new List<AnimationCurve>();
        foreach (var c in clip.curves)
        {
            if (!PropertyBinder.TryBind(owner.transform, c, out var b)) continue;
            bound.Add(b);
            curves.Add(c.curve);
        }
        m_bound = bound.ToArray();
        m_curves = curves.ToArray();
    }

    public AnimationClip clip => m_clip;

    /// <summary>Applies the pose at a clip time; with a weight below 1 it blends from the current values.</summary>
    public void Sample(float clipTime, float weight = 1f)
    {
        for (var i = 0; i < m_bound.Length; i++)
        {
            var target = m_curves[i].Evaluate(clipTime);
            if (weight < 1f) target = Mathf.LerpUnclamped(m_bound[i].Get(), target, weight);
            m_bound[i].Set(target);
        }
    }

    /// <summary>
    /// Fires the events passed when playback moved from <paramref name="from"/> to <paramref name="to"/>
    /// (playback seconds, unwrapped): each event once per pass of the clip. A playback that just
    /// began passes a <paramref name="from"/> just below zero, so events at time 0 fire.
    /// </summary>
    public void FireEvents(float from, float to, bool looping, Func<AnimatorStateInfo> stateInfo)
    {
        var events = m_clip.events;
        var len = m_clip.length;
        if (events.Count == 0 || to <= from) return;
        if (len <= 0f || !looping)
        {
            foreach (var e in events)
                if (e.time > from && e.time <= to) Send(e, stateInfo);
            return;
        }
        // Looping: walk the passes the interval covers.
        var pass = MathF.Floor(from / len);
        while (pass * len <= to)
        {
            foreach (var e in events)
            {
                var at = pass * len + e.time;
                if (at > from && at <= to) Send(e, stateInfo);
            }
            pass++;
        }
    }

    private void Send(AnimationEventDefinition e, Func<AnimatorStateInfo> stateInfo)
    {
        AnimationEvent? evt = null;
        foreach (var c in m_owner.gameObject.m_components)
        {
            if (c.m_destroyed || !c.enabled) continue;
            var method = EventMethods.Find(c.GetType(), e.functionName);
            if (method is null) continue;
            try
            {
                var ps = method.GetParameters();
                object?[] args = ps.Length == 0 ? [] : [ps[0].ParameterType switch
                {
                    var t when t == typeof(AnimationEvent) => evt ??= new AnimationEvent
                    {
                        time = e.time, functionName = e.functionName, floatParameter = e.floatParameter,
                        intParameter = e.intParameter, stringParameter = e.stringParameter, animatorStateInfo = stateInfo(),
                    },
                    var t when t == typeof(float) => e.floatParameter,
                    var t when t == typeof(int) => e.intParameter,
                    var t when t == typeof(bool) => e.intParameter != 0,
                    _ => e.stringParameter,
                }];
                method.Invoke(c, args);
            }
            catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}

/// <summary>Event handler methods by class and name: public or not, no parameter or one of the kinds an event carries.</summary>
internal static class EventMethods
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_cache = new();
    private static readonly Type[] s_parameterKinds = [typeof(AnimationEvent), typeof(float), typeof(int), typeof(bool), typeof(string)];

    public static MethodInfo? Find(Type type, string name) => s_cache.GetOrAdd((type, name), static key =>
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var m in key.Item1.GetMethods(flags))
        {
            if (m.Name != key.Item2 || m.IsGenericMethodDefinition) continue;
            var ps = m.GetParameters();
            if (ps.Length == 0 || (ps.Length == 1 && s_parameterKinds.Contains(ps[0].ParameterType))) return m;
        }
        return null;
    });
}
