using System.Collections;
using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Game.Customization;
using OrvanKite.Game.Race;

namespace OrvanKite.Game.Ghosts;

// Ghost ships on the track: a random few at each start, each snapped onto its recorded path.
public partial class GhostPlayer
{
    /// <summary>The own best run's ship and nickname are tinted with this, so it stands apart from the rivals.</summary>
    public static readonly Color OwnBestColor = new(1f, 0.82f, 0.3f, 1f);

    /// <summary>Ghost ships are see-through, so the player's own ship stands out among them.</summary>
    public const float GhostAlpha = 0.55f;

    /// <summary>Replays a random choice of the known ghosts: up to <paramref name="maxGhosts"/> + 1 of them, and the own best.</summary>
    public void PlayRandomGhosts(int maxGhosts)
    {
        ClearAll();
        StartRoutine(SelectGhosts(maxGhosts));
    }

    private IEnumerator SelectGhosts(int maxGhosts)
    {
        if (m_ghosts.Count == 0 && ownBest is null) yield break;
        foreach (var r in m_routines) r.Stop();
        m_routines.Clear();
        var pool = new List<Ghost>(m_ghosts);
        for (var i = 0; pool.Count > 0 && i <= maxGhosts; i++)
        {
            var pick = random.Next(pool.Count);
            m_routines.Add(StartRoutine(PlayGhost(pool[pick])));
            pool.RemoveAt(pick);
        }
        if (ownBest is { } own) m_routines.Add(StartRoutine(PlayGhost(own, OwnBestColor)));
        while (m_routines.Count > 0)
        {
            var r = m_routines[0];
            yield return r;
            m_routines.Remove(r);
        }
    }

    /// <summary>One ghost ship from the start gate along its samples, five physics steps apart, ending with its burst.</summary>
    public IEnumerator PlayGhost(Ghost ghost) => PlayGhost(ghost, null);

    private IEnumerator PlayGhost(Ghost ghost, Color? tint)
    {
        var customization = CustomizationManager.instance;
        if (ghost.skin < 0 || ghost.skin >= customization.skins.Count) ghost.skin = 0;
        if (ghost.trail < 0 || ghost.trail >= customization.trails.Count) ghost.trail = 0;
        var skin = customization.GetSkin(ghost.skin);
        var template = skin?.shipTemplate?.GetComponent<Player>() ?? m_race?.shipTemplate;
        if (template is null)
        {
            Log.Error("GhostPlayer -> no ship template for a ghost");
            yield break;
        }
        var ship = Instantiate(template);
        ship.race = m_race;
        ship.gameObject.name = "Ghost " + ghost.nick;
        ship.nickname = ghost.nick;
        if (m_race?.level?.start is { } start) ship.transform.position = start.spawnPosition;
        ship.freezed = false;
        ship.ghostAlpha = GhostAlpha;
        ship.isGhost = true;
        ship.visible = true;
        if (skin is not null) ship.Customize(skin);
        if (customization.GetTrail(ghost.trail) is { } trail) ship.Customize(trail);
        if (tint is { } c) Tint(ship, c);
        m_ghostPlayers.Add(ship);

        var body = ship.rigidBody;
        for (var k = 0; k < ghost.sampleCount; k++)
        {
            if (!ship) yield break;
            ship.direction = ghost.m_directions[k];
            if (body is not null)
            {
                body.MovePosition(ghost.m_positions[k]);
                body.velocity = ghost.m_velocity[k];
            }
            for (var step = 0; step < GhostRecorder.SampleStepInterval; step++) yield return WaitForFixedUpdate.instance;
        }

        m_ghostPlayers.Remove(ship);
        if (ship)
        {
            ship.DetachTrail();
            Destroy(ship.gameObject);
        }
        if (ghost.reason == GhostRecorder.Reason.Finish)
        {
            if (m_race?.finishFx is { } fx && m_race.level?.finish is { } finish) Instantiate(fx, finish.fxPosition, 0f);
        }
        else if (m_race?.explosionFx is { } boom) Instantiate(boom, new Vector3(ghost.lastPos, 0f), 0f);
    }

    private static void Tint(Player ship, Color color)
    {
        if (ship.shipRenderer is { } renderer && renderer) renderer.color = new Color(color.r, color.g, color.b, renderer.color.a);
        if (ship.nickRenderer is { } label && label)
            foreach (var t in label.GetComponentsInChildren<TextMesh>(true)) t.color = new Color(color.r, color.g, color.b, t.color.a);
    }

    /// <summary>Stops the selection and every playback (not the download) and takes the ghost ships off the track.</summary>
    public void ClearAll()
    {
        StopAllRoutines();
        foreach (var ship in m_ghostPlayers)
        {
            if (!ship) continue;
            ship.DetachTrail();
            Destroy(ship.gameObject);
        }
        m_ghostPlayers.Clear();
        m_routines.Clear();
    }
}
