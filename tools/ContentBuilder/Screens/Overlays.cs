using System.Text.Json.Nodes;
using OrvanKite.ContentBuilder.Levels;
using OrvanKite.Engine;
using OrvanKite.Game.Effects;

namespace OrvanKite.ContentBuilder.Screens;

/// <summary>The screen-wide layers that live with the services: the fade between states and a plain veil, above every screen.</summary>
public static class Overlays
{
    public const int SortingOrder = 1000;

    /// <summary>
    /// The fader's object under <paramref name="services"/> (inactive: the preloader brings it up):
    /// a topmost canvas with the black fade image, a touch blocker, and the veil of a fade effect.
    /// </summary>
    public static TemplateNode Fader(UiKit kit, TemplateIds ids, TemplateNode services)
    {
        var holder = services.Child("ScreenFader", System.Numerics.Vector2.Zero);
        holder.active = false;
        var root = new UiNode(ids, "Layers");
        var canvas = kit.Canvas(root, "FadeCanvas", SortingOrder);
        var veil = canvas.Child("Veil", UiPlace.Fill());
        var veilImage = kit.Image(veil, Color.black, raycastTarget: false);
        veil.Add(typeof(ScreenFadeEffect), new JsonObject { ["image"] = TemplateNode.Ref(veilImage) });
        var fade = canvas.Child("Fade", UiPlace.Fill());
        var fadeImage = kit.Image(fade, Color.black, raycastTarget: false);
        var blocker = canvas.Child("Blocker", UiPlace.Fill());
        kit.Image(blocker, Color.clear);
        blocker.active = false;
        holder.Add(typeof(ScreenFader).FullName!, new JsonObject
        {
            ["fadeImage"] = TemplateNode.Ref(fadeImage),
            ["fadeBlocker"] = TemplateNode.Ref(blocker.id),
        });
        holder.AddChild(root.ToJson);
        return holder;
    }
}
