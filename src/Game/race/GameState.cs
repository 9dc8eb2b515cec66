using System.Collections;
using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Game.Ghosts;
using OrvanKite.Game.Online;
using OrvanKite.Game.Runtime;
using OrvanKite.Game.States;

namespace OrvanKite.Game.Race;

/// <summary>
/// The race: loads a level, puts a frozen, hidden ship at its start, shows the whole level until
/// the player taps, counts down, runs the race and ends it at the finish gate or with the ship's
/// death. Hazards, ghosts and the race screens follow it through its events.
/// </summary>
public partial class GameState : BaseState, IFixedStepSystem
{
    public enum State
    {
        None = 0,
        LevelObserve = 1,
        Countdown = 2,
        Active = 3,
        PreFinish = 4,
        Finish = 5,
        Fail = 6,
    }

    /// <summary>Seconds of real time from the tap to the start.</summary>
    public const float CountdownDuration = 1.5f;
    /// <summary>Seconds of physics time between passing the finish gate and the result.</summary>
    public const float PreFinishDuration = 1.5f;
    /// <summary>Seconds of physics time between a death and the automatic restart.</summary>
    public const float FailDuration = 1f;

    public string startFxName = "StartFx";
    public string finishFxName = "FinishFx";
    public string checkpointFxName = "CheckpointFx";
    public string explosionTemplateName = "TinyExplosion";
    public string stopTimeIconTemplateName = "TimeIcon";

    public Transform? cameraTransform;
    /// <summary>The ship used when the skin list has none to offer; read from the content by <see cref="shipTemplateName"/> when not set.</summary>
    public Player? shipTemplate;
    public string shipTemplateName = "Ship";
    /// <summary>The space behind every level, made from the content when the race is entered (empty: none).</summary>
    public string backdropName = "Backdrop";

    public event Action? onEveryStart;
    public event Action? onLevelLoaded;
    public event Action? onLevelExit;
    public event Action? onOverview;
    public event Action? onStart;
    public event Action<float, int, bool, bool>? onFinish;
    public event Action<State>? onStateChanged;

    private State m_state;
    private float m_preFinishTimer;
    private float m_failTimer;
    private Routine? m_countdownRoutine;
    private Vector3 m_lastPlayerPosition;
    private int m_levelIndex;
    private bool m_finishTouched;
    private Vector3 m_finishGatePosition;
    private double m_flightTime;
    private GameObject? m_backdrop;

    public GameState() => m_stateType = StateType.Race;

    // The back key must not leave the race between the finish gate and the result screen.
    protected override void Awake() => StatesManager.hooks.raceBlocksInput = static () => current is { } race && race.blockInput;

    /// <summary>The race state registered with the states manager, or none.</summary>
    public static GameState? current => StatesManager.game as GameState;

    public Player? currentPlayer { get; private set; }
    public Level? level { get; private set; }
    public bool blockInput { get; private set; }
    public int levelIndex => m_levelIndex;

    public GameObject? startFx { get; private set; }
    public GameObject? finishFx { get; private set; }
    public GameObject? checkpointFx { get; private set; }
    public GameObject? explosionFx { get; private set; }

    /// <summary>Where levels and effects are read from; the main content bundle unless set.</summary>
    public IAssetSource? content { get; set; }

    /// <summary>The race screen's steering, when it is up; the camera leads the ship along it.</summary>
    public IRaceSteering? steering { get; set; }

    // The result of the last finished run.
    public int score { get; private set; }
    public float finishTime { get; private set; }
    public int newStars { get; private set; }
    public int stars { get; private set; }
    public int timeDelta { get; private set; }
    public int startedRank { get; private set; }

    /// <summary>Seconds the ship has flown since the start, in physics time (0 before the start).</summary>
    public float raceTime => m_state == State.Active ? (float)m_flightTime : 0f;

    public State state
    {
        get => m_state;
        set
        {
            var old = m_state;
            m_state = value;
            if (old == value) return;
            Enter(value);
            EnterScreens(value);
            onStateChanged.SafeCall(value);
        }
    }

    private void Enter(State value)
    {
        switch (value)
        {
            case State.LevelObserve:
                if (currentPlayer) currentPlayer!.visible = false;
                SetStartFx(true);
                onOverview?.Invoke();
                break;
            case State.Countdown:
                m_countdownRoutine = StartRoutine(CountToStart());
                break;
            case State.Active:
                onEveryStart?.Invoke();
                m_flightTime = 0;
                if (currentPlayer)
                {
                    currentPlayer!.freezed = false;
                    if (currentPlayer.rigidBody is { } body && level?.start is { } gate)
                        body.velocity = UpAxis(gate.transform) * 2f;
                    currentPlayer.visible = true;
                }
                SetStartFx(false);
                if (startFx is not null && level?.start is { } start)
                    Instantiate(startFx, start.spawnPosition, 0f);
                Audio.SoundManager.current?.PlayStartFinish(true);
                break;
            case State.PreFinish:
                if (finishFx is not null && level?.finish is { } finish)
                    Instantiate(finishFx, finish.fxPosition, 0f);
                Audio.SoundManager.current?.PlayStartFinish(false);
                blockInput = true;
                break;
            case State.Finish:
                blockInput = false;
                break;
        }
    }

    private static Vector2 UpAxis(Transform t)
    {
        var rad = t.rotation * (MathF.PI / 180f);
        return new Vector2(-MathF.Sin(rad), MathF.Cos(rad));
    }

    private void SetStartFx(bool active)
    {
        if (level?.start?.fx is { } fx && fx) fx.SetActive(active);
    }

    private IEnumerator CountToStart()
    {
        yield return new WaitForSecondsRealtime(CountdownDuration);
        m_countdownRoutine = null;
        state = State.Active;
    }

    /// <summary>A template of the content source by name, or none.</summary>
    public GameObject? LoadTemplate(string name)
    {
        var source = content ?? MainBundleLoader.mainBundle;
        return source?.LoadAsset(name, typeof(GameObject)) as GameObject;
    }

    protected override void OnActivate()
    {
        FollowConnectivity(true);
        if (!shipTemplate && LoadTemplate(shipTemplateName) is { } ship) shipTemplate = ship.GetComponent<Player>();
        if (backdropName.Length > 0 && !m_backdrop && LoadTemplate(backdropName) is { } backdrop) m_backdrop = Instantiate(backdrop);
        EngineLoop.Current?.AddAfterPhysicsSystem(this);
        RaceGhosts.AttachPresent(this);
        startFx = LoadTemplate(startFxName);
        finishFx = LoadTemplate(finishFxName);
        checkpointFx = LoadTemplate(checkpointFxName);
        explosionFx = LoadTemplate(explosionTemplateName);
        Player.onDeath += HandlePlayerDeath;
        ShowControlsTutorial();
    }

    protected override void OnDeactivate()
    {
        FollowConnectivity(false);
        ResumeFromBackground(); // the time scale is the race's to give back
        if (m_countdownRoutine is not null) StopRoutine(m_countdownRoutine);
        m_countdownRoutine = null;
        if (level) Destroy(level!.gameObject);
        if (currentPlayer) Destroy(currentPlayer!.gameObject);
        level = null;
        currentPlayer = null;
        m_finishTouched = false;
        if (m_backdrop) Destroy(m_backdrop!);
        m_backdrop = null;
        EngineLoop.Current?.RemoveAfterPhysicsSystem(this);
        Player.onDeath -= HandlePlayerDeath;
        onLevelExit.SafeCall();
    }

    public void HandlePlayerDeath(Player player)
    {
        if (!ReferenceEquals(player, currentPlayer)) return;
        onFinish.SafeCall(0f, -1, false, false);
        m_failTimer = FailDuration;
        state = State.Fail;
    }

    /// <summary>
    /// The ship touched the finish gate: noted from its contact callback, in the middle of the
    /// physics step. Once the step is over (<see cref="IFixedStepSystem.Step"/>) the rings touched
    /// in it are counted first, and the run finishes if none is left.
    /// </summary>
    public void TouchFinish(Player ship, Vector3 gatePosition)
    {
        if (!ReferenceEquals(ship, currentPlayer) || m_state != State.Active) return;
        m_finishTouched = true;
        m_finishGatePosition = gatePosition;
    }

    void IFixedStepSystem.Step(float dt)
    {
        if (m_state != State.Active)
        {
            m_finishTouched = false;
            return;
        }
        m_flightTime += dt; // the race is timed in the time the ship flew: steps of physics
        level?.SettleCheckpoints();
        if (!m_finishTouched) return;
        m_finishTouched = false;
        if (level?.nextCheckpoint is not null) return; // rings remain: the ship flies on through the gate
        var ship = currentPlayer;
        Finish();
        if (ship) ship!.PassFinish(m_finishGatePosition);
    }

    public void Finish()
    {
        finishTime = (float)m_flightTime;
        var scoring = RaceRules.scoring;
        if (scoring is null) Log.Error("GameState -> no scoring rules are set (RaceRules.scoring): this run earns nothing and is not stored");
        var outcome = scoring?.CompleteRun(RaceProfile.league, m_levelIndex, finishTime, level?.leagueLevelStars) ?? default;
        score = outcome.score;
        stars = outcome.stars;
        newStars = outcome.newStars;
        timeDelta = outcome.timeDelta;
        onFinish.SafeCall(finishTime, score, true, outcome.newRecord);
        m_preFinishTimer = PreFinishDuration;
        state = State.PreFinish;
    }

    protected override void FixedUpdate()
    {
        var dt = Time.deltaTime;
        if (m_state == State.Fail)
        {
            m_failTimer -= dt;
            if (m_failTimer <= 0f) Restart();
        }
        else if (m_state == State.PreFinish)
        {
            m_preFinishTimer -= dt;
            if (m_preFinishTimer <= 0f) state = State.Finish;
        }
    }
}
