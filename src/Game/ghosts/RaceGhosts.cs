using OrvanKite.Game.Race;

namespace OrvanKite.Game.Ghosts;

/// <summary>Puts the recorder and the ghost player on a race: the recorder first, so at a finish the upload starts before the player looks at it.</summary>
public static class RaceGhosts
{
    public static (GhostRecorder recorder, GhostPlayer player)? Attach(GameState race, IGhostDatabase? database = null)
    {
        if (GhostRecorder.instance is not { } recorder || GhostPlayer.instance is not { } player) return null;
        recorder.race = race;
        player.race = race;
        player.recorder = recorder;
        if (database is not null)
        {
            recorder.database = database;
            player.database = database;
        }
        return (recorder, player);
    }
}
