/*
 * Checks that a component given only an asset name fills the renderer or image beside it from the
 * bundle in MainBundleLoader.mainBundle, and logs an error when the bundle has no such name. Both
 * tests pack a bundle in memory, install it in that static field, then activate one object with a
 * known name and one with an unknown name. The field and the set of loaded bundles are static, so
 * each test clears them at both ends.
 */
using System.Text;
using OrvanKite.Engine;
using OrvanKite.Game.Online;

namespace OrvanKite.Game.Tests.Online;

public class DefferedMatLoaderTests : GameTest
{
    [Fact]
    public void A_renderer_gets_the_named_material_from_the_main_bundle_or_an_error_line()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        var w = new AssetBundleWriter("mainbundle");
        w.Add("holeGlow", "holeGlow.mat", Encoding.UTF8.GetBytes("""{"colors":{"_Glow":"#8A5CFF"}}"""));
        MainBundleLoader.mainBundle = AssetBundle.LoadFromMemory(w.ToArray());
        try
        {
            var go = new GameObject("hole");
            // Inactive while it is put together, so the loader does not look anything up before
            // matName is set. Activating the object triggers the lookup, and the result is checked
            // without running a frame.
            go.SetActive(false);
            var shape = go.AddComponent<ShapeRenderer>();
            go.AddComponent<DefferedMatLoader>().matName = "holeGlow";
            go.SetActive(true);
            Assert.Equal("holeGlow", shape.material!.name);

            var other = new GameObject("other");
            other.SetActive(false);
            other.AddComponent<ShapeRenderer>();
            other.AddComponent<DefferedMatLoader>().matName = "missing";
            other.SetActive(true);
            Assert.Contains(log.Messages(LogLevel.Error), e => e == "Could not load material from MainBundle: missing");
        }
        finally
        {
            // In a finally block, so a failed assertion does not leave this bundle installed for
            // the next test.
            MainBundleLoader.mainBundle = null;
            AssetBundle.UnloadAllAssetBundles(true);
        }
    }

    [Fact]
    public void An_image_widget_gets_the_named_sprite_from_the_main_bundle_or_an_error_line()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        var w = new AssetBundleWriter("mainbundle");
        // Four RGBA bytes make a 1 by 1 picture, which is enough because only the sprite's name is
        // compared.
        w.Add("coin", "coin.png", PngEncoder.EncodeRgba32(new byte[] { 255, 211, 77, 255 }, 1, 1));
        MainBundleLoader.mainBundle = AssetBundle.LoadFromMemory(w.ToArray());
        try
        {
            var go = new GameObject("coin");
            go.SetActive(false);
            go.AddComponent<RectTransform>();
            var image = go.AddComponent<Image>();
            go.AddComponent<BundleImageLoader>().spriteName = "coin";
            go.SetActive(true);
            Assert.Equal("coin", image.sprite!.name);

            var other = new GameObject("other");
            other.SetActive(false);
            other.AddComponent<RectTransform>();
            other.AddComponent<Image>();
            other.AddComponent<BundleImageLoader>().spriteName = "nothing";
            other.SetActive(true);
            Assert.Contains(log.Messages(LogLevel.Error), e => e == "Could not load sprite from MainBundle: nothing");
        }
        finally
        {
            MainBundleLoader.mainBundle = null;
            AssetBundle.UnloadAllAssetBundles(true);
        }
    }
}
