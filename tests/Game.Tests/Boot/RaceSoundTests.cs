/*
 * Runs one race from boot to finish on an audio device that records its voices, checking the clips
 * heard by each stage; the constructor installs that device on the base class's loop before the
 * test boots the game.
 */
using OrvanKite.Engine;
using OrvanKite.Engine.Headless;
using OrvanKite.Game.Audio;
using OrvanKite.Game.Race;

namespace OrvanKite.Game.Tests.Boot;

public class RaceSoundTests : BootTest
{
    private readonly RecordingAudioDevice m_device = new();

    public RaceSoundTests() => AudioSystem.For(current.loop).SetDevice(m_device);

    /// <summary>
    /// Evaluated afresh at each use, so an assertion sees the voices recorded up to that moment.
    /// </summary>
    private IEnumerable<string> Clips => m_device.voices.Select(v => v.clip);

    [Fact]
    public void A_race_plays_race_music_the_start_the_engine_the_checkpoints_and_the_finish()
    {
        var race = Boot();
        Assert.True(current.RunUntil(() => race.state == GameState.State.Active, 2000));
        // Leaves the sounds triggered by the state change two frames to reach the device.
        current.RunFrames(2);
        Assert.Contains("start", Clips);
        var music = MusicManager.instance!.source!;
        Assert.True(music.isPlaying);
        Assert.StartsWith("battle", music.clip!.name);
        Assert.Equal("Master/Music", music.outputAudioMixerGroup);

        Assert.True(FlyToFinish(race), "the autopilot did not finish");
        current.RunFrames(2);
        Assert.Contains("engine", Clips);
        Assert.Contains("checkpoint", Clips);
        Assert.Contains("finish", Clips);
        var engine = m_device.voices.First(v => v.clip == "engine");
        Assert.True(engine.loop);
    }
}
