using System.Text.Json.Nodes;
using OrvanKite.ContentBuilder.Levels;
using OrvanKite.Game.Online;

namespace OrvanKite.ContentBuilder.Screens;

/// <summary>
/// The first scene: the game's name, a caption and a progress bar while the content is fetched,
/// and a retry button (hidden until every source failed) that asks the loader again.
/// </summary>
public static class LoadingScreen
{
    public static UiNode Build(UiKit kit)
    {
        var t = kit.theme;
        var root = kit.Root("Boot");
        var canvas = kit.Canvas(root, "LoadingCanvas");
        var backdrop = canvas.Child("Backdrop", UiPlace.Fill());
        kit.Image(backdrop, t.space, raycastTarget: false);
        kit.Label(canvas, "Title", UiPlace.Band(260, 140, UiTheme.Margin), "Orvan Kite", t.title);
        kit.Label(canvas, "Subtitle", UiPlace.Band(150, 70, UiTheme.Margin), "Loading the stars...", t.caption);
        var fillId = kit.Bar(canvas, "LoadingBar", UiPlace.Band(-40, 36, 2 * UiTheme.Margin), t.mint, out var bar);
        var loader = root.Child("Loader");
        var loaderId = loader.Add(typeof(LoadingScreenExtra));
        var retry = kit.Button(canvas, "RetryButton", UiPlace.Centered(0, -40, 520, UiTheme.ButtonHeight), "Retry", t.primary,
                               loaderId, nameof(MainBundleLoader.ButtonEventRetryDownload));
        var barId = bar.Add(typeof(LoadingBar), new JsonObject { ["m_fill"] = TemplateNode.Ref(fillId), ["downloadToInstallRatio"] = 0.6f });
        loader.SetFields(loaderId, new JsonObject
        {
            ["nextSceneIndex"] = 1,
            ["LoadingBar"] = TemplateNode.Ref(barId),
            ["RetryButton"] = TemplateNode.Ref(retry.id),
        });
        return root;
    }
}
