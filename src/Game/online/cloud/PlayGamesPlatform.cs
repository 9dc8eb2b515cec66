using OrvanKite.Engine;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Runtime;

namespace OrvanKite.Game.Online;

/// <summary>The game services started for this run of the loop.</summary>
public sealed class GameServicesSession
{
    public IGameServices? active;
}

/// <summary>
/// Starts the game services the game signs in to and keeps them as the active platform. On the
/// desktop the display name asked for at the first sign-in is the profile's nickname (a dialog can
/// take its place later). The settings entry "gameServices" = "server" keeps slots on the game
/// server ("serverUrl"); a device that holds a server account's key uses it too.
/// </summary>
public static class PlayGamesPlatform
{
    public const string ModeSetting = "gameServices";
    public const string ServerMode = "server";
    public const string ServerSetting = "serverUrl";
    public const string SavesFolder = "saves";

    /// <summary>The services made active by <see cref="Activate"/>; none before.</summary>
    public static IGameServices? active => LoopService<GameServicesSession>.current.active;

    /// <summary>Starts the services with saved games and makes them the active platform.</summary>
    public static IGameServices Activate()
    {
        Uri? server = null;
        if (GameSettings.Get(ModeSetting) == ServerMode || DesktopGameServices.hasLinkedAccount)
        {
            if (Uri.TryCreate(GameSettings.Get(ServerSetting), UriKind.Absolute, out var uri)) server = uri;
            else Log.Error("PlayGamesPlatform -> the settings name no usable " + ServerSetting + "; saves stay on this device");
        }
        var services = new DesktopGameServices(new DesktopGameServicesOptions
        {
            savesFolder = Path.Combine(Application.persistentDataPath, SavesFolder),
            server = server,
            askDisplayName = () => GamePrefs.instance?.player.nickname,
            post = action =>
            {
                if (TimeController.instance is { } scheduler) scheduler.CallFromMainThread(action);
            },
        });
        LoopService<GameServicesSession>.current.active = services;
        return services;
    }

    /// <summary>
    /// Signs in and loads the cloud save: on success the user's name (when not empty) becomes the
    /// profile's nickname and the cloud save is merged; <paramref name="onFinished"/> runs after
    /// either, or after a failed sign-in.
    /// </summary>
    public static void SignInAndLoadCloudSave(Action? onFinished)
    {
        var services = active ?? Activate();
        services.Authenticate(success =>
        {
            var player = GamePrefs.instance?.player;
            if (!success || player is null)
            {
                Log.Error("Failed to authenticate player");
                onFinished.SafeCall();
                return;
            }
            if (!string.IsNullOrEmpty(services.userDisplayName)) player.nickname = services.userDisplayName;
            player.LoadFromCloud(onFinished);
        });
    }
}
