/*
 * Packs JSON controllers, clips and materials into in-memory bundles, loads them back by name, and
 * checks the resulting objects and the errors logged for bad input. Both test classes unload all
 * bundles before and after a test, because loaded bundles are tracked statically and would
 * otherwise carry over into the next one. A bad asset does not stop its bundle from loading:
 * LoadAsset returns null and the log names the file and the member at fault.
 */
using System.Text;
using OrvanKite.Engine;

namespace OrvanKite.Engine.Tests.Animation;

public class AnimationAssetTests : EngineTest
{
    public AnimationAssetTests() => AssetBundle.UnloadAllAssetBundles(true);

    public override void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        base.Dispose();
    }

    /// <summary>
    /// Scale x goes from 0.5 to 1 in half a second; that slope, 0.5 / 0.5 = 1, equals the tangents,
    /// so the curve is a straight line.
    /// </summary>
    private const string Clip = """
        {"wrapMode":"Once","m_length":0.5,
         "curves":[{"path":"","component":"Transform","property":"localScale.x",
                    "curve":{"keys":[{"time":0,"value":0.5,"inTangent":1,"outTangent":1},{"time":0.5,"value":1,"inTangent":1,"outTangent":1}]}}],
         "events":[{"time":0.5,"functionName":"Shown"}]}
        """;

    /// <summary>
    /// The "$asset" reference holds "show", the name the clip is added under in the bundle; the
    /// state that plays it is called "Shown".
    /// </summary>
    private const string Controller = """
        {"parameters":[{"name":"Show","type":"Trigger"}],
         "layers":[{"name":"Base Layer","defaultState":"Idle",
                    "states":[{"name":"Idle"},{"name":"Shown","clip":{"$asset":"show"},"speed":1}],
                    "anyStateTransitions":[{"destinationState":"Shown","conditions":[{"mode":"If","parameter":"Show"}]}]}]}
        """;

    [Fact]
    public void Controllers_and_clips_load_by_name_from_a_bundle_and_play()
    {
        var w = new AssetBundleWriter("anims");
        w.Add("show", "show.anim", Encoding.UTF8.GetBytes(Clip));
        w.Add("screen", "screen.controller", Encoding.UTF8.GetBytes(Controller));
        var bundle = AssetBundle.LoadFromMemory(w.ToArray())!;
        var controller = bundle.LoadAsset<AnimatorController>("screen")!;
        Assert.Equal("screen", controller.name);
        var clip = bundle.LoadAsset<AnimationClip>("show")!;
        Assert.Equal(0.5f, clip.length);
        // The controller's reference and a direct load must give the same clip object, not two
        // copies.
        Assert.Same(clip, controller.baseLayer.Find("Shown")!.clip);

        var go = new GameObject("panel");
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        animator.SetTrigger("Show");
        // A zero-length update takes the trigger's transition and applies the clip at time 0, so
        // the scale is 0.5 before any time passes.
        animator.Update(0f);
        Assert.Equal(0.5f, go.transform.localScale.X, 3);
        // 0.6 s outlasts the 0.5 s clip; with "Once" the last value is held and the normalised
        // time has reached 1.
        engine.AdvanceRealTime(0.6);
        Assert.Equal(1f, go.transform.localScale.X, 3);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).normalizedTime >= 1f);
    }

    [Fact]
    public void A_broken_controller_names_the_file_and_the_place()
    {
        var w = new AssetBundleWriter("broken");
        // "Sideways" is no parameter type, and the logged path must point at that member within
        // the JSON.
        w.Add("bad", "bad.controller", Encoding.UTF8.GetBytes("""{"parameters":[{"name":"Show","type":"Sideways"}]}"""));
        var bundle = AssetBundle.LoadFromMemory(w.ToArray())!;
        var loaded = bundle.LoadAsset<AnimatorController>("bad");
        Assert.Null(loaded);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("bad.controller") && m.Contains("parameters[0].type"));
    }
}

public class MaterialAssetTests : EngineTest
{
    public MaterialAssetTests() => AssetBundle.UnloadAllAssetBundles(true);

    public override void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        base.Dispose();
    }

    [Fact]
    public void Materials_load_by_name_with_their_parameters_and_bad_ones_name_the_member()
    {
        var w = new AssetBundleWriter("mats");
        w.Add("deathGlow", "deathGlow.mat", Encoding.UTF8.GetBytes("""
            {"shader":"Sprites/Additive","color":"#FF2E63","floats":{"_SoftHardMix":0.25},"colors":{"_Glow":"#FF2E6380"}}
            """));
        // "pink" is not a hex colour. The broken material sits beside a good one to show that only
        // its own load fails.
        w.Add("broken", "broken.mat", Encoding.UTF8.GetBytes("""{"colors":{"_Glow":"pink"}}"""));
        var bundle = AssetBundle.LoadFromMemory(w.ToArray())!;
        var m = bundle.LoadAsset<Material>("deathGlow")!;
        Assert.Equal(BlendMode.Additive, m.blend);
        Assert.Equal(Color.FromHex("#FF2E63"), m.color);
        Assert.Equal(0.25f, m.GetFloat(Material.SoftHardMixProperty));
        Assert.Equal(Color.FromHex("#FF2E6380"), m.GetColor(Material.GlowProperty));
        Assert.Null(bundle.LoadAsset<Material>("broken"));
        Assert.Contains(log.Messages(LogLevel.Error), e => e.Contains("broken.mat") && e.Contains("$.colors._Glow"));
    }
}
