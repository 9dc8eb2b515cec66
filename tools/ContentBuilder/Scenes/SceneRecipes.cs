using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using OrvanKite.ContentBuilder.Levels;

namespace OrvanKite.ContentBuilder.Scenes;

/// <summary>
/// The game's scenes, written by the build into the built-in resources: the scene list, the
/// loading screen, the redirect scene and the preloader, which holds every
/// process-wide service in its start-up order and, under the states manager, the states.
/// </summary>
public static class SceneRecipes
{
    public const string Folder = "Scenes";
    private const string Game = "OrvanKite.Game.";

    /// <summary>Scenes in build order: the loading screen, the redirect, the preloader.</summary>
    public static readonly string[] SceneNames = ["Boot", "Redirect", "Preloader"];

    /// <summary>Resource files (path under the resources folder, bytes) the scenes need.</summary>
    public static List<(string path, byte[] bytes)> Build(ArtBook art)
    {
        var kit = new Screens.UiKit(Screens.UiTheme.From(art));
        var list = new JsonObject
        {
            ["scenes"] = new JsonArray(SceneNames.Select(n => (JsonNode)new JsonObject { ["name"] = n, ["prefab"] = Folder + "/" + n }).ToArray()),
        };
        return
        [
            (Folder + "/SceneList.json", Write(list)),
            (Folder + "/Boot.prefab", Write(new JsonObject { ["prefab"] = 1, ["root"] = Screens.LoadingScreen.Build(kit).ToJson() })),
            (Folder + "/Redirect.prefab", Prefab(Redirect())),
            (Folder + "/Preloader.prefab", Prefab(Preloader(kit))),
        ];
    }

    /// <summary>Where the main menu's ship is shown, in world units (the menu camera shows ±5 units up and down).</summary>
    public static readonly Vector2 MenuShipPosition = new(0f, 1.25f);

    private static TemplateNode Redirect()
    {
        var ids = new TemplateIds();
        var root = new TemplateNode(ids, "Redirect", Vector2.Zero);
        root.Child("LoadStartScene", Vector2.Zero).Add(Game + "States.LoadStartScene");
        return root;
    }

    /// <summary>
    /// The services in start-up order: the scheduler first (everyone posts to it), the timers
    /// before the profile (a new profile starts its gift timer), the profile, sound and music (the
    /// volumes come from the profile), the rewarded videos (they mute the sound), the screens, and
    /// the states last, since entering the start state needs all of them.
    /// </summary>
    private static TemplateNode Preloader(Screens.UiKit kit)
    {
        var ids = new TemplateIds();
        var holder = new TemplateNode(ids, "Preloader", Vector2.Zero);
        var services = holder.Child("Services", Vector2.Zero);
        var preloaderId = services.Add(Game + "States.Preloader");

        var camera = services.Child("CameraRig", Vector2.Zero);
        camera.Add("OrvanKite.Engine.Camera");

        TemplateNode Service(string name, string type)
        {
            var node = services.Child(name, Vector2.Zero);
            node.active = false;
            node.Add(type);
            return node;
        }
        var order = new List<TemplateNode>
        {
            Service("TimeController", Game + "Runtime.TimeController"),
            Screens.Overlays.Fader(kit, ids, services),
            // Connectivity before everything that goes online or shows it (the cloud save, the screens, the ghosts).
            Service("InternetAccessibilityService", Game + "Online.InternetAccessibilityService"),
            Service("TimeTracker", Game + "Prefs.TimeTracker"),
            Service("GamePrefs", Game + "Prefs.GamePrefs"),
            Service("PlayCloudDataManager", Game + "Online.PlayCloudDataManager"),
            Service("SoundManager", Game + "Audio.SoundManager"),
            Service("MusicManager", Game + "Audio.MusicManager"),
            Service("AdsService", Game + "Ads.AdsService"),
            Service("ContextManager", Game + "UI.Contexts.ContextManager"),
            Service("ScreenBlocker", Game + "UI.Screens.ScreenBlocker"),
            // The shipped runs once the profile is loaded: the emulated rating leaves the player's own name out.
            Service("FirebaseDatabaseService", Game + "Online.Ranking.FirebaseDatabaseService"),
            // The recorder before the ghost player: at a finish the upload starts before the player looks at it.
            Service("GhostRecorder", Game + "Ghosts.GhostRecorder"),
            Service("GhostPlayer", Game + "Ghosts.GhostPlayer"),
        };
        var states = services.Child("StatesManager", Vector2.Zero);
        states.active = false;
        var preloaderState = states.Child("PreloaderState", Vector2.Zero).Add(Game + "States.PreloaderState");
        // The menu ship stands in the middle of the view, between the title and the buttons.
        var menuShift = services.Child("MenuPlayerShift", Vector2.Zero);
        var menuShip = services.Child("MenuPlayerPos", MenuShipPosition);
        states.Child("MainMenuState", Vector2.Zero).Add(Game + "States.MainMenuState", new JsonObject
        {
            ["cameraSize"] = 14,
            ["menuPlayerTemplate"] = "Ship",
            ["menuPlayerPos"] = TemplateNode.Ref(menuShip.transformId),
            ["menuPlayerShift"] = TemplateNode.Ref(menuShift.transformId),
        });
        states.Child("MainMenuLoadingState", Vector2.Zero).Add(Game + "States.MainMenuLoadingState");
        states.Child("WorldSelectorState", Vector2.Zero).Add(Game + "States.WorldSelectorState");
        states.Child("Race", Vector2.Zero).Add(Game + "Race.GameState", new JsonObject { ["cameraTransform"] = TemplateNode.Ref(camera.transformId) });
        states.Child("CustomizationSelectorState", Vector2.Zero).Add(Game + "States.CustomizationSelectorState");
        states.Child("CustomizationShipState", Vector2.Zero).Add(Game + "States.CustomizationShipState", new JsonObject { ["cameraFov"] = 14f });
        states.Child("CustomizationTrailState", Vector2.Zero).Add(Game + "States.CustomizationTrailState", new JsonObject { ["cameraFov"] = 14f });
        states.Child("SettingsState", Vector2.Zero).Add(Game + "States.SettingsState");
        states.Child("GlobalRatingState", Vector2.Zero).Add(Game + "States.GlobalRatingState");
        states.Add(Game + "States.StatesManager", new JsonObject { ["m_startState"] = TemplateNode.Ref(preloaderState) });
        order.Add(states);

        // The preloader component sits on the holder of the services; its list names their objects.
        var startOrder = new JsonArray(order.Select(n => (JsonNode)TemplateNode.Ref(n.id)).ToArray());
        services.SetFields(preloaderId, new JsonObject { ["m_startOrder"] = startOrder });
        return holder;
    }

    private static byte[] Prefab(TemplateNode root) => Write(new JsonObject { ["prefab"] = 1, ["root"] = root.ToJson() });

    internal static byte[] Write(JsonNode doc) =>
        Encoding.UTF8.GetBytes(doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
}
