using OrvanKite.Game.Customization;
using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Game.Runtime;

namespace OrvanKite.Game.Race;

// What the track does to the ship, how the ship dies, and how it looks and sounds.
public partial class Player
{
    public const float GhostMinAlpha = 0.075f;

    /// <summary>How opaque the ship is as a ghost away from the player's ship (the ghost player sees through its ghosts).</summary>
    public float ghostAlpha = 1f;

    private readonly List<ParticleSystem> m_particleBuffer = new();
    private readonly List<TextMesh> m_textBuffer = new();

    // Destruction waits for the end of the frame, and a frame may hold several physics steps:
    // a ship that died or passed the finish gate must not meet anything else on the way out.
    private bool m_gone;

    private bool reactsToTrack => m_visible && !m_isGhost && !m_gone;

    /// <summary>The race this ship flies in: the one that spawned it, else the registered race.</summary>
    public GameState? race { get; set; }

    private GameState? activeRace => race ?? GameState.current;

    // Track contacts are only noted here, in the middle of the physics step; the race settles
    // them once the step is over, so contacts that begin in the same step all count, checkpoints
    // in race order first and the finish after them.
    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!reactsToTrack || !other) return;
        if (NoteTrackContact(other)) return;
        // A zone's shapes may sit on its children (a bar swept about one end): the nearest zone above decides.
        if (other.GetComponentInParent<DeathBlock>() is TimeBlock)
        {
            m_blockControls = m_controlsSettings.stopTimeDuration;
            return;
        }
        if (other.GetComponent<BlackHole>() is not null) return; // the hole pulls on its own
        Die();
    }

    protected override void OnTriggerStay2D(Collider2D other)
    {
        if (!reactsToTrack || !other) return;
        if (NoteTrackContact(other)) return;
        if (other.GetComponentInParent<DeathBlock>() is TimeBlock)
            m_blockControls = m_controlsSettings.stopTimeDuration;
    }

    /// <summary>A checkpoint ring or the finish gate: noted for the race; true when <paramref name="other"/> is one.</summary>
    private bool NoteTrackContact(Collider2D other)
    {
        if (other.GetComponent<Checkpoint>() is { } checkpoint)
        {
            activeRace?.level?.Touch(checkpoint);
            return true;
        }
        var parent = other.transform.parent;
        if (parent is null || parent.GetComponent<Finish>() is null) return false;
        activeRace?.TouchFinish(this, other.transform.position);
        return true;
    }

    /// <summary>The race has finished with this ship: it leaves through the gate and stops reacting to the track.</summary>
    public void PassFinish(System.Numerics.Vector3 gatePosition)
    {
        m_gone = true;
        if (trail) trail!.AddPosition(gatePosition);
        DetachTrail();
        Destroy(gameObject);
    }

    /// <summary>Taken off the track at once (a restart): destroyed at the end of the frame, it meets nothing before that.</summary>
    public void Retire()
    {
        m_gone = true;
        Destroy(gameObject);
    }

    public void Die()
    {
        if (m_gone) return;
        m_gone = true;
        m_direction = Vector2.Zero;
        if (m_audioSource is not null) m_audioSource.Stop();
        DetachTrail();
        onDeath.SafeCall(this);
        var position = transform.position;
        Destroy(gameObject);
        if (activeRace?.explosionFx is { } fx) Instantiate(fx, position, 0f);
    }

    public void DetachTrail()
    {
        if (trail is null || !trail) return;
        trail.force = Vector2.Zero;
        trail.emitting = false;
        // The trail lives on its own object; left in the world, nothing else on it is worth keeping.
        if (ReferenceEquals(trail.gameObject, gameObject)) Destroy(trail, trail.time);
        else
        {
            trail.transform.SetParent(null, true);
            Destroy(trail.gameObject, trail.time);
        }
        trail = null;
    }

    /// <summary>The opacity the ship is drawn with: hidden ships 0, ghosts fade out on top of the player's ship.</summary>
    public float ComputeAlpha()
    {
        var alpha = m_visible ? (m_isGhost ? ghostAlpha : 1f) : 0f;
        if (m_isGhost && activeRace?.currentPlayer is { } own && own && !ReferenceEquals(own, this))
        {
            var d = Vector3.Distance(own.transform.position, transform.position);
            alpha *= Mathf.Clamp01(MathF.Max(0f, d - 1f) / 3f) * (1f - GhostMinAlpha) + GhostMinAlpha;
        }
        return alpha;
    }

    public void UpdateAlpha()
    {
        if (myShipHelper) myShipHelper!.enabled = !m_isGhost && !freezed;
        var alpha = ComputeAlpha();
        if (trail) trail!.alpha = alpha;
        if (shipRenderer) shipRenderer!.color = WithAlpha(shipRenderer.color, alpha);
        if (nickRenderer)
        {
            nickRenderer!.gameObject.GetComponentsInChildren(true, m_textBuffer);
            foreach (var t in m_textBuffer) t.color = WithAlpha(t.color, alpha);
        }
        gameObject.GetComponentsInChildren(true, m_particleBuffer);
        foreach (var ps in m_particleBuffer) ps.startColor = WithAlpha(ps.startColor, alpha * 0.5f);
    }

    private static Color WithAlpha(Color c, float a) => new(c.r, c.g, c.b, a);

    private void UpdateSounds()
    {
        var source = m_audioSource;
        if (source is null || !source.enabled) return;
        source.minDistance = m_isGhost ? 33f : 37f;
        var frozen = freezed;
        if (frozen) source.minDistance = 20f;
        var shouldPlay = m_visible && (frozen || (m_direction != Vector2.Zero && m_blockControls == 0f));
        if (shouldPlay && !source.isPlaying) source.Play();
        else if (!shouldPlay && source.isPlaying) source.Stop();
    }

    public void Customize(PlayerSkin? skin)
    {
        if (skin is null) return;
        // A skin whose art or template is not shipped keeps what the ship already has.
        if (shipRenderer && skin.sprite is not null) shipRenderer!.sprite = skin.sprite;
        if (skin.shipTemplate?.GetComponent<Player>() is not { } look) return;
        foreach (var e in engines)
            if (e) Destroy(e.gameObject);
        engines.Clear();
        foreach (var source in look.engines)
        {
            if (source is null) continue;
            var copy = Instantiate(source.gameObject, transform);
            copy.transform.localPosition = source.transform.localPosition;
            copy.transform.localRotation = source.transform.localRotation;
            if (copy.GetComponent<ParticleSystem>() is { } ps) engines.Add(ps);
        }
    }

    public void Customize(PlayerTrail? trailLook)
    {
        if (trailLook is null || !trail) return;
        trail!.material = trailLook.trail;
        // The look's colour tints the whole trail, so the template's gradient may only shape the
        // fade: left coloured, it multiplies into the tint and every look comes out in its hue.
        if (trailLook.trail is not null) trail.colorGradient = FadeOnly(trail.colorGradient);
        var trails = CustomizationManager.instance.trails;
        if (trails.Count > 0 && ReferenceEquals(trails[0], trailLook)) trail.time = 1f;
    }

    /// <summary>White with the gradient's own opacities, at the same times.</summary>
    private static Gradient FadeOnly(Gradient source)
    {
        var keys = new GradientKey[source.keys.Length];
        for (var i = 0; i < keys.Length; i++) keys[i] = new GradientKey(source.keys[i].time, new Color(1f, 1f, 1f, source.keys[i].color.a));
        return new Gradient(keys);
    }

    /// <summary>Menu and preview ships are silent.</summary>
    public void MarkAsMenuShip()
    {
        if (m_audioSource is not null) m_audioSource.enabled = false;
    }

    /// <summary>The flat, evenly lit look of the main-menu ship.</summary>
    public void IgnoreLights()
    {
        if (shipRenderer?.material is { } mat)
        {
            mat.SetFloat(Material.SoftHardMixProperty, 0f);
            mat.SetColor(Material.GlowProperty, new Color(0.6f, 0.6f, 0.6f, 1f));
        }
        if (trail && trail!.material is { } trailMat)
        {
            var copy = new Material(trailMat);
            copy.SetColor(Material.GlowProperty, Color.white);
            trail.material = copy;
        }
    }
}
