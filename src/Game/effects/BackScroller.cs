using System.Collections;
using System.Numerics;
using OrvanKite.Engine;
using OrvanKite.Game.Race;
using OrvanKite.Game.Runtime;
using OrvanKite.Game.States;

namespace OrvanKite.Game.Effects;

/// <summary>
/// The far background: four tiled layers behind everything. In the menus the middle two drift
/// sideways on their own; in a race the layers follow the camera at different rates (parallax).
/// Menus always show it; a race shows it only on levels that report open space.
/// </summary>
public sealed class BackScroller : ComponentSingleton<BackScroller>
{
    public const string SortingLayerName = "Bg";
    public const int SortingOrder = -2;
    private static readonly float[] s_raceFactors = [0.4f, 0.5f, 0.55f, 0.6f];

    public SpriteRenderer? bg0, bg1, bg2, bg3;

    /// <summary>The object scaled with the camera (this one when not set).</summary>
    public Transform? layersRoot;

    private readonly Vector2[] m_offsets = new Vector2[4];
    private readonly Vector3[] m_basePositions = new Vector3[4];
    private Vector3 m_startScale = Vector3.One;
    private bool m_shown = true;

    /// <summary>The texture offset of layer <paramref name="i"/> (in tiles).</summary>
    public Vector2 GetOffset(int i) => m_offsets[i];
    public bool shown => m_shown;

    private SpriteRenderer? Layer(int i) => i switch { 0 => bg0, 1 => bg1, 2 => bg2, _ => bg3 };

    protected override void Initialization()
    {
        var root = layersRoot ?? transform;
        m_startScale = root.localScale;
        for (var i = 0; i < 4; i++)
            if (Layer(i) is { } r)
            {
                r.sortingLayerName = SortingLayerName;
                r.sortingOrder = SortingOrder;
                m_basePositions[i] = r.transform.localPosition;
            }
        StatesManager.onStateSwitched += OnStateSwitched;
    }

    protected override void Finalization() => StatesManager.onStateSwitched -= OnStateSwitched;

    private void OnStateSwitched(BaseState? from, BaseState to)
    {
        if (to.stateType == StateType.Menu)
        {
            Show(true);
            return;
        }
        StartRoutine(ShowForRaceNextFrame());
    }

    private IEnumerator ShowForRaceNextFrame()
    {
        yield return null; // the race has put its level up by then
        Show(GameState.current?.level is { haveOpenSpace: true });
    }

    public void Show(bool show)
    {
        m_shown = show;
        for (var i = 0; i < 4; i++)
            if (Layer(i) is { } r) r.enabled = show;
    }

    protected override void LateUpdate()
    {
        var camera = Camera.main;
        if (camera is not null)
        {
            var root = layersRoot ?? transform;
            root.localScale = m_startScale * (camera.orthographicSize / 5f);
            var cam = camera.transform.position;
            root.position = new Vector3(cam.X, cam.Y, root.position.Z);
        }
        UpdateOffsets(StatesManager.inMenu, Time.time, camera?.transform.position.X ?? 0f);
        for (var i = 0; i < 4; i++)
            if (Layer(i) is { sprite: { } sprite } r)
                // A tiled layer shifted by its offset in tiles shows the texture scrolled by that much.
                r.transform.localPosition = m_basePositions[i] - new Vector3(m_offsets[i].X * sprite.size.X, m_offsets[i].Y * sprite.size.Y, 0);
    }

    /// <summary>The layers' offsets for a menu at <paramref name="time"/> or a race with the camera at <paramref name="cameraX"/>.</summary>
    public void UpdateOffsets(bool menu, float time, float cameraX)
    {
        if (menu)
        {
            m_offsets[0] = m_offsets[3] = Vector2.Zero;
            m_offsets[1] = new Vector2(Frac(time / 80f), 0);
            m_offsets[2] = new Vector2(Frac(time / 40f), 0);
            return;
        }
        var x = cameraX / 300f;
        if (x >= 1f) x -= MathF.Floor(x);
        for (var i = 0; i < 4; i++) m_offsets[i] = new Vector2(x * s_raceFactors[i], 0);
    }

    private static float Frac(float v) => v - MathF.Floor(v);
}
