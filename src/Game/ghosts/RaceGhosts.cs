using OrvanKite.Game.Prefs;
using OrvanKite.Game.Race;
using OrvanKite.Game.Runtime;

namespace OrvanKite.Game.Ghosts;

/// <summary>
/// Puts the recorder and the ghost player on a race: the recorder first, so at a finish the
/// upload starts before the player looks at it. The race hands itself to the services the
/// start-up brought up; a race without them (a tool, a test of the track) runs without ghosts.
/// </summary>
public static class RaceGhosts
{
    /// <summary>Where rivals come from instead of the ranking back end (the command line may name a file); kept per engine loop.</summary>
    public sealed class Source
    {
        public IGhostDatabase? database;

        /// <summary>
        /// False: the runs shipped with the game are not read at start-up. A headless batch of the
        /// autopilot's runs sets it (with an empty <see cref="database"/>): ghosts change nothing in
        /// a run, and nobody sees them fly there.
        /// </summary>
        public bool shippedRivals = true;
    }

    /// <summary>A database with no runs and no ranks.</summary>
    public sealed class NoGhosts : IGhostDatabase
    {
        public void GetLevelRating(League league, int level, Action<bool, int> callback) => callback(false, 0);
        public void GetGhosts(League league, int level, float time, Action<IReadOnlyList<GhostItem>> callback) => callback([]);
    }

    /// <summary>Creates the services if needed and attaches them.</summary>
    public static (GhostRecorder recorder, GhostPlayer player)? Attach(GameState race, IGhostDatabase? database = null)
    {
        if (GhostRecorder.instance is not { } recorder || GhostPlayer.instance is not { } player) return null;
        Connect(race, recorder, player, database);
        return (recorder, player);
    }

    /// <summary>Attaches the services that exist; creates none.</summary>
    public static void AttachPresent(GameState race)
    {
        if (!GhostRecorder.hasInstance || !GhostPlayer.hasInstance) return;
        Connect(race, GhostRecorder.instance!, GhostPlayer.instance!, LoopService<Source>.current.database);
    }

    private static void Connect(GameState race, GhostRecorder recorder, GhostPlayer player, IGhostDatabase? database)
    {
        recorder.race = race;
        player.race = race;
        player.recorder = recorder;
        if (database is null) return;
        recorder.database = database;
        player.database = database;
    }
}
