using OrvanKite.Engine;
using OrvanKite.Game.Online;

namespace OrvanKite.Bench;

/// <summary>The bundle shipped with the game, opened once per bench run (a bundle cannot be open twice).</summary>
internal static class ShippedBundle
{
    private static AssetBundle? s_main;
    private static bool s_tried;

    public static AssetBundle? main
    {
        get
        {
            if (s_tried) return s_main;
            s_tried = true;
            s_main = AssetBundle.LoadFromFile(AssetBundle.ShippedPath("mainbundle"));
            if (s_main is not null) MainBundleLoader.UseBundle(s_main);
            return s_main;
        }
    }
}
