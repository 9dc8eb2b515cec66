using System.Numerics;
using OrvanKite.Server.Records;

namespace OrvanKite.Server.Validation;

/// <summary>What the judge made of an upload: refused with a reason, or accepted with the time it may rank with.</summary>
public readonly record struct Verdict(string? refusal, int? rankTimeMs)
{
    public static Verdict Refuse(string reason) => new(reason, null);
    public bool accepted => refusal is null;
}

/// <summary>
/// Judges a decoded run against its query and its level. A path proves how long it flew: it must
/// move no faster than a ship can, pass the level's rings in order and reach the finish, and it is
/// ranked with the time it could have flown, never less.
/// </summary>
public sealed class RunJudge
{
    /// <summary>The game never uploads a finish under a second.</summary>
    public const float MinFinishSeconds = 1f;
    /// <summary>Half an hour: the time a level without a time counts in the league total; a slower run would rank below none.</summary>
    public const float MaxSeconds = 1800f;
    /// <summary>The game writes the query time with three decimals and the record's as a float.</summary>
    private const float TimeAgreement = 0.0015f;
    /// <summary>The finish lands up to a sample interval after the last sample, plus a frame or two of real time.</summary>
    private const float TimeSlack = 0.15f;
    /// <summary>A sample can be one physics step late or early against its neighbours, and binary16 rounds positions.</summary>
    private const float StepSlack = 0.5f;
    /// <summary>Between two samples the ship curves off the straight line the check follows.</summary>
    private const float GateSlack = 1f;
    /// <summary>The ship's own radius: its body touches a trigger before its centre does.</summary>
    private const float ShipRadius = 0.45f;

    private readonly float m_maxSpeed;
    private readonly float m_minSampleRate;
    private readonly float m_boundsMargin;

    public RunJudge(float maxShipSpeed, float minSamplesPerSecond, float boundsMargin)
    {
        m_maxSpeed = maxShipSpeed;
        m_minSampleRate = minSamplesPerSecond;
        m_boundsMargin = boundsMargin;
    }

    public RunJudge(ServerSettings settings) : this(settings.maxShipSpeed, settings.minSamplesPerSecond, settings.boundsMargin) { }

    public Verdict Judge(UploadQuery query, string nick, GhostRecord record, LevelGeometry? level)
    {
        if (record.nick != nick) return Verdict.Refuse("the record's nickname differs from n");
        if (record.level != query.level) return Verdict.Refuse("the record's level differs from stg");
        if (!float.IsFinite(record.time) || MathF.Abs(record.time - query.time) > TimeAgreement + query.time * 1e-6f)
            return Verdict.Refuse("the record's time differs from t");
        if (FirstBadSample(record) is { } bad) return Verdict.Refuse(bad);

        var n = record.sampleCount;
        if (record.reason == RunEnd.Death)
            return new Verdict(null, null); // kept as a run, never ranked

        if (query.time < MinFinishSeconds) return Verdict.Refuse("impossible time: under one second");
        if (query.time > MaxSeconds) return Verdict.Refuse("time out of range");
        if (n == 0) return Verdict.Refuse("a finished run without a path");

        // The path has flown at least (n − 1) sample intervals. A time below that is the game's
        // non-record upload (its best time with a slower run's path): the path ranks with what it flew.
        var flown = (n - 1) * GhostRecord.SampleSeconds;
        var rankTime = query.time + TimeSlack < flown ? flown : query.time;
        if (n < rankTime * m_minSampleRate - 1f) return Verdict.Refuse("the path is too short for the time");

        if (level is not null)
        {
            var fastest = level.MinimumRoute() / m_maxSpeed;
            if (rankTime < fastest) return Verdict.Refuse("impossible time for the level");
            if (record.positions.Any(p => !level.Contains(p, m_boundsMargin))) return Verdict.Refuse("the path leaves the level");
            if (RouteMiss(record.positions, record.velocities[^1], level) is { } miss) return Verdict.Refuse(miss);
        }
        return new Verdict(null, (int)MathF.Round(rankTime * 1000f));
    }

    private string? FirstBadSample(GhostRecord record)
    {
        var step = m_maxSpeed * GhostRecord.SampleSeconds + StepSlack;
        for (var i = 0; i < record.sampleCount; i++)
        {
            if (!Finite(record.positions[i]) || !Finite(record.velocities[i]) || !Finite(record.directions[i]))
                return "the path holds a sample that is not a number";
            if (record.velocities[i].Length() > m_maxSpeed) return "the path moves faster than a ship can";
            if (i > 0 && Vector2.Distance(record.positions[i - 1], record.positions[i]) > step)
                return "the path jumps farther than a ship can fly between two samples";
        }
        return null;
    }

    private static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    /// <summary>Null when the path starts at the start, takes every ring in order and ends at the finish.</summary>
    private string? RouteMiss(Vector2[] path, Vector2 lastVelocity, LevelGeometry level)
    {
        var startReach = StepSlack + m_maxSpeed * GhostRecord.SampleSeconds;
        if (Vector2.Distance(path[0], level.start) > startReach) return "the path does not begin at the start gate";
        var next = 0;
        var gates = level.checkpoints;
        for (var i = 0; i < path.Length && next <= gates.Count; i++)
        {
            var from = i > 0 ? path[i - 1] : path[0];
            // Take every gate this leg of the path reaches, in order (one leg may take two close rings).
            while (next <= gates.Count)
            {
                var gate = next < gates.Count ? gates[next] : level.finish;
                if (DistanceToSegment(gate.centre, from, path[i]) > gate.radius + ShipRadius + GateSlack) break;
                next++;
            }
        }
        if (next < gates.Count) return "the path misses checkpoint " + (next + 1);
        if (next == gates.Count)
        {
            // The finish is usually crossed after the last sample: carry the last leg on at its velocity.
            var last = path[^1];
            var onward = last + lastVelocity * (GhostRecord.SampleSeconds * 1.5f);
            if (DistanceToSegment(level.finish.centre, last, onward) > level.finish.radius + ShipRadius + GateSlack)
                return "the path does not reach the finish";
        }
        return null;
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        if (lengthSquared <= 1e-12f) return Vector2.Distance(p, a);
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
