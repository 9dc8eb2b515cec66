using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Game.Runtime;

namespace OrvanKite.Game.Race;

/// <summary>
/// The ship: the player's own in a race, a ghost during playback, or the decorative ship of the
/// menus. Every physics step it turns the steering vector into a force, points its nose along
/// it and damps its motion; a time zone takes the controls away for a while and the ship drifts.
/// What a contact with the track means is decided here (see Player.Contacts).
/// </summary>
public partial class Player : Component
{
    /// <summary>Controls never stay blocked longer than this, whatever a zone asks.</summary>
    public const float MaxBlockedControls = 5f;
    public const float IconHeight = 1.6f;

    public List<ParticleSystem> engines = new();
    public TrailRenderer? trail;
    public SpriteRenderer? shipRenderer;
    public SpriteRenderer? arrowRenderer;
    public SpriteRenderer? myShipHelper;
    public Transform? nickRenderer;

    /// <summary>Raised when the frozen state actually changes.</summary>
    public event Action<bool>? freezedChanged;

    /// <summary>Raised with any ship that dies; the race listens while it runs.</summary>
    public static event Action<Player>? onDeath;

    private Rigidbody2D? m_rigidBody;
    private AudioSource? m_audioSource;
    private IShipControls m_controlsSettings = DefaultShipControls.instance;
    private GameObject? m_timeStopIcon;
    private float m_blockControls;
    private bool m_visible = true;
    private bool m_isGhost;
    private Vector2 m_freezedVelocity;
    private Vector2 m_direction;
    private float m_angle;

    public Rigidbody2D? rigidBody => m_rigidBody;
    public float blockControls => m_blockControls;
    public float angle => m_angle;
    public GameObject? timeStopIcon => m_timeStopIcon;
    public IShipControls controls { get => m_controlsSettings; set => m_controlsSettings = value ?? DefaultShipControls.instance; }
    public float calcStopTime => m_controlsSettings.stopTimeDuration;

    protected override void Awake()
    {
        m_rigidBody = GetComponent<Rigidbody2D>();
        m_audioSource = GetComponent<AudioSource>();
        if (m_audioSource is not null) m_audioSource.outputAudioMixerGroup ??= "Master/Sound/Engine";
        m_controlsSettings = RaceRules.ControlsFor(RaceProfile.league);
    }

    public Vector2 direction
    {
        get => m_direction;
        set
        {
            m_direction = value;
            var emit = value != Vector2.Zero && m_blockControls <= 0f;
            foreach (var e in engines)
                if (e) e.emissionEnabled = emit;
        }
    }

    public bool visible
    {
        get => m_visible;
        set
        {
            foreach (var c in GetComponentsInChildren<Collider2D>(true)) c.enabled = value;
            m_visible = value;
            UpdateAlpha();
        }
    }

    public bool isGhost
    {
        get => m_isGhost;
        set
        {
            m_isGhost = value;
            UpdateAlpha();
        }
    }

    public bool freezed
    {
        get => m_rigidBody is not null && (m_rigidBody.constraints & RigidbodyConstraints2D.FreezeAll) == RigidbodyConstraints2D.FreezeAll;
        set
        {
            var was = freezed;
            if (value)
            {
                if (was) return; // a frozen body has no velocity left: keep the one saved when it stopped
                if (m_rigidBody is not null)
                {
                    m_freezedVelocity = m_rigidBody.velocity;
                    m_rigidBody.constraints = RigidbodyConstraints2D.FreezeAll;
                }
            }
            else
            {
                if (!was) return; // a ship that was not frozen keeps its velocity (leaving a time zone must not stop it)
                if (m_rigidBody is not null)
                {
                    m_rigidBody.constraints = RigidbodyConstraints2D.None;
                    m_rigidBody.velocity = m_freezedVelocity;
                }
            }
            freezedChanged.SafeCall(value);
        }
    }

    public string nickname
    {
        get => nickRenderer ? nickRenderer!.GetComponentInChildren<TextMesh>(true)?.text ?? "" : "";
        set
        {
            if (!nickRenderer) return;
            foreach (var t in nickRenderer!.GetComponentsInChildren<TextMesh>(true)) t.text = value ?? "";
        }
    }

    public Vector2 trailGravity
    {
        get => trail ? trail!.force : Vector2.Zero;
        set { if (trail) trail!.force = value; }
    }

    protected override void FixedUpdate()
    {
        var dt = Time.deltaTime;
        m_blockControls = Math.Clamp(m_blockControls - dt, 0f, MaxBlockedControls);
        var body = m_rigidBody;
        if (m_blockControls <= 0f)
        {
            if (body is not null)
            {
                body.AddForce(m_direction);
                body.rotation = m_angle;
                var damping = m_controlsSettings.playerDamping;
                body.angularVelocity *= damping;
                body.velocity *= damping;
            }
            if (m_timeStopIcon)
            {
                Destroy(m_timeStopIcon);
                m_timeStopIcon = null;
            }
        }
        else
        {
            if (!m_timeStopIcon && activeRace is { } r && r.LoadTemplate(r.stopTimeIconTemplateName) is { } icon)
                m_timeStopIcon = Instantiate(icon, transform);
            if (m_timeStopIcon)
            {
                m_timeStopIcon!.transform.rotation = 0f;
                m_timeStopIcon.transform.position = transform.position + new Vector3(0f, IconHeight, 0f);
            }
        }

        var target = SignedAngleFromUp(m_direction);
        if (m_isGhost) m_angle += (target - m_angle) * 0.1f;
        else if (m_direction != Vector2.Zero) m_angle = target;

        UpdateAlpha();
        UpdateSounds();
    }

    /// <summary>Degrees from the up axis to <paramref name="v"/>, counter-clockwise positive; 0 for a zero vector.</summary>
    public static float SignedAngleFromUp(Vector2 v) =>
        v == Vector2.Zero ? 0f : MathF.Atan2(-v.X, v.Y) * (180f / MathF.PI);
}
