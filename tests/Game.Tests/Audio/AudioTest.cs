using OrvanKite.Engine;
using OrvanKite.Engine.Headless;
using OrvanKite.Game.Online;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Tests.Prefs;
using OrvanKite.Game.Tests.Race;

namespace OrvanKite.Game.Tests.Audio;

/// <summary>The shipped bundle (with its synthesised sounds and mixer), a fresh profile and a sound card that writes down what it plays.</summary>
public abstract class AudioTest : PrefsTest
{
    protected readonly RecordingAudioDevice device = new();
    protected readonly AssetBundle bundle = ShippedContent.MakeBundle();

    protected AudioTest()
    {
        AudioSystem.For(engine.loop).SetDevice(device);
        MainBundleLoader.UseBundle(bundle);
    }

    protected global::Prefs.Models.PlayerModel profile => GamePrefs.instance!.player;

    protected IEnumerable<RecordingAudioDevice.Voice> Played(string clip) => device.voices.Where(v => v.clip == clip);

    public override void Dispose()
    {
        bundle.Unload(true);
        base.Dispose();
    }
}
