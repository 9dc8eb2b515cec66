using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Game.Ghosts;
using OrvanKite.Game.Tests.Online;
using OrvanKite.Game.Tests.Race;

namespace OrvanKite.Game.Tests.Ghosts;

/// <summary>A race with the recorder and the ghost player following it, and a ranking server in the test.</summary>
public abstract class GhostRaceTest : GhostTest
{
    protected readonly TestHttpServer m_server = new();
    protected readonly RaceFixture m_fx;
    protected readonly GhostRecorder m_recorder;
    protected readonly GhostPlayer m_player;

    protected GhostRaceTest()
    {
        UseServer(m_server.baseUrl);
        m_server.Answer(GhostPlayer.DownloadPath, 200, "[]");
        m_fx = new RaceFixture();
        m_fx.content.Add("FinishFx", GameObject.CreateDetached("FinishFx"));
        m_fx.race.Deactivate(); // the race looks its effects up when it becomes active
        m_fx.race.Activate();
        (m_recorder, m_player) = RaceGhosts.Attach(m_fx.race)!.Value;
        m_player.random = new Random(11);
        player.nickname = "Kite Runner";
    }

    public override void Dispose()
    {
        m_server.Dispose();
        base.Dispose();
    }

    /// <summary>A straight level: start at the origin, finish far up.</summary>
    protected static LevelBuilder Straight() => new(Vector2.Zero, new Vector2(0, 300));

    /// <summary>A record text of a ghost standing still at the given positions, one sample each.</summary>
    protected static string Text(string nick, float time, GhostRecorder.Reason reason, params Vector2[] positions) =>
        GhostRecorder.Encode(nick, 0, 0, 0, time, reason, [.. positions.Select(_ => Vector2.Zero)], positions, [.. positions.Select(_ => Vector2.Zero)])!;

    protected static string Item(string nick, string ghost) =>
        "{\"nick\":" + System.Text.Json.JsonSerializer.Serialize(nick) + ",\"ghost\":" + System.Text.Json.JsonSerializer.Serialize(ghost) + "}";

    protected static int Count(string objectNamePrefix) =>
        EngineObject.FindObjectsOfType<Transform>().Count(t => t.gameObject.name.StartsWith(objectNamePrefix, StringComparison.Ordinal));
}
