/*
 * Checks how EngineObject.Instantiate copies a tree: which references move into the copy, which
 * values are duplicated, when the copy wakes and where it is placed. MakeShip builds the usual
 * source, a ship with a gun as its child and a separate outside object. The tests copy it and
 * compare both sides, except the one on detached templates, which builds its own tree. Ship notes
 * in Awake how much of the tree it could see, and that number shows the moment of waking.
 */
using System.Numerics;
using OrvanKite.Engine;

namespace OrvanKite.Engine.Tests.Core;

public class InstantiateTests : EngineTest
{
    [Serializable]
    public class Stats
    {
        public int hp = 1;
        public List<string> tags = new();
    }

    public class Ship : Component
    {
        public Transform? muzzle;
        public Ship? wingman;
        public GameObject? outside;
        public List<Transform> parts = new();
        public Stats stats = new();
        public int[] numbers = [];
        [SerializeField] private float m_speed;
        /// <summary>
        /// Private and without SerializeField, so the copy does not take it over: it has the
        /// initial 7, not the 99 that MakeShip sets.
        /// </summary>
        private int m_runtimeOnly = 7;
        public Action? onHit;
        /// <summary>
        /// -1 means Awake has not run, 0 that it ran without a muzzle. Otherwise it is the number
        /// of transforms from the muzzle down, the muzzle included, so 1 for the lone gun.
        /// </summary>
        public int awakeSawParts = -1;

        public float speed { get => m_speed; set => m_speed = value; }
        public int runtimeOnly { get => m_runtimeOnly; set => m_runtimeOnly = value; }

        protected override void Awake() => awakeSawParts = muzzle is null ? 0 : muzzle.GetComponentsInChildren<Transform>().Length;
    }

    private static (GameObject root, Ship ship, GameObject outside) MakeShip()
    {
        var root = new GameObject("ship");
        var gun = new GameObject("gun");
        gun.transform.SetParent(root.transform);
        gun.transform.localPosition = new Vector3(0, 1, 0);
        var outside = new GameObject("outside");
        // Adding the component to an inactive object holds Awake back until the fields are set. On
        // an active one it would run at once, find no muzzle and record 0.
        root.SetActive(false);
        var ship = root.AddComponent<Ship>();
        ship.muzzle = gun.transform;
        ship.wingman = ship;
        ship.outside = outside;
        ship.parts.Add(gun.transform);
        ship.stats = new Stats { hp = 5, tags = ["fast"] };
        ship.numbers = [1, 2];
        ship.speed = 3.5f;
        ship.runtimeOnly = 99;
        ship.onHit = () => { };
        root.SetActive(true);
        return (root, ship, outside);
    }

    [Fact]
    public void References_inside_the_tree_point_into_the_copy_and_outside_ones_stay()
    {
        var (root, ship, outside) = MakeShip();
        // Given a component, Instantiate copies the whole object it sits on and returns the
        // matching component of the copy.
        var copy = EngineObject.Instantiate(ship);
        Assert.NotSame(ship, copy);
        Assert.Equal("ship(Clone)", copy.gameObject.name);
        Assert.NotSame(ship.muzzle, copy.muzzle);
        Assert.Same(copy.transform.GetChild(0), copy.muzzle);
        Assert.Same(copy, copy.wingman);
        Assert.Same(outside, copy.outside);
        Assert.Same(copy.muzzle, Assert.Single(copy.parts));
        Assert.True(root);
    }

    [Fact]
    public void Saved_values_are_deep_copied_and_unsaved_ones_start_fresh()
    {
        var (_, ship, _) = MakeShip();
        var copy = EngineObject.Instantiate(ship);
        Assert.Equal(3.5f, copy.speed);
        Assert.Equal(7, copy.runtimeOnly);
        Assert.Null(copy.onHit);
        Assert.Equal(5, copy.stats.hp);
        Assert.NotSame(ship.stats, copy.stats);
        Assert.NotSame(ship.stats.tags, copy.stats.tags);
        Assert.NotSame(ship.numbers, copy.numbers);
        // Changes the copy and then looks at the source, which shows that the list and the array
        // are not shared.
        copy.stats.tags.Add("slow");
        copy.numbers[0] = 9;
        Assert.Equal(["fast"], ship.stats.tags);
        Assert.Equal(1, ship.numbers[0]);
    }

    [Fact]
    public void The_copy_wakes_once_the_whole_tree_exists()
    {
        var (_, ship, _) = MakeShip();
        var copy = EngineObject.Instantiate(ship);
        // The 1 is the copied gun. A 0 would mean that Awake ran before the muzzle was filled in.
        Assert.Equal(1, copy.awakeSawParts);
    }

    [Fact]
    public void Placement_under_a_parent_keeps_local_values_and_a_given_pose_is_world()
    {
        var (root, ship, _) = MakeShip();
        root.transform.position = new Vector3(10, 0, 0);
        var holder = new GameObject("holder");
        holder.transform.position = new Vector3(0, 5, 0);
        var local = EngineObject.Instantiate(root, holder.transform);
        // The root's (10, 0, 0) is kept as a local position under the holder at (0, 5, 0), which
        // makes (10, 5, 0) in the world.
        Assert.Equal(new Vector3(10, 5, 0), local.transform.position);
        var placed = EngineObject.Instantiate(ship, new Vector3(1, 2, 0), 90f);
        Assert.Equal(new Vector3(1, 2, 0), placed.transform.position);
        Assert.Equal(90f, placed.transform.rotation);
        // The gun sits at local (0, 1, 0). Turned by 90 degrees that is (-1, 0, 0), and added to
        // (1, 2, 0) it gives (0, 2, 0).
        var gunWorld = placed.muzzle!.position;
        Assert.Equal(0f, gunWorld.X, 4);
        Assert.Equal(2f, gunWorld.Y, 4);
    }

    [Fact]
    public void Detached_templates_never_wake_and_their_copies_do_with_inactive_parts_left_asleep()
    {
        var template = GameObject.CreateDetached("template");
        var ship = template.AddComponent<Ship>();
        var sleeping = GameObject.CreateDetached("sleeping");
        sleeping.transform.SetParent(template.transform);
        sleeping.SetActive(false);
        var sleeper = sleeping.AddComponent<Ship>();
        engine.RunFrames(1);
        Assert.Equal(-1, ship.awakeSawParts);
        Assert.False(template.activeInHierarchy);
        // Templates are not found even when inactive objects are asked for, so being detached is a
        // different state from being inactive.
        Assert.Null(EngineObject.FindObjectOfType<Ship>(includeInactive: true));

        var live = EngineObject.Instantiate(template);
        Assert.True(live.activeInHierarchy);
        // No muzzle was set on the template, so 0 here means that Awake did run. The copied
        // sleeper below keeps its -1.
        Assert.Equal(0, live.GetComponent<Ship>()!.awakeSawParts);
        var copiedSleeper = live.transform.GetChild(0).GetComponent<Ship>()!;
        Assert.Equal(-1, copiedSleeper.awakeSawParts);
        Assert.False(copiedSleeper.gameObject.activeSelf);
        Assert.Equal(-1, sleeper.awakeSawParts);
    }

    [Fact]
    public void Disabled_components_stay_disabled_in_the_copy()
    {
        var (_, ship, _) = MakeShip();
        ship.enabled = false;
        var copy = EngineObject.Instantiate(ship);
        Assert.False(copy.enabled);
    }
}
