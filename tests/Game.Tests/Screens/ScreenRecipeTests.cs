/*
 * Guards the wiring of screen buttons, which is stored as method names in text and so is not
 * checked by the compiler: a renamed handler would fail only when pressed. One test loads each
 * screen from a bundle and looks the names up by reflection; the other searches the loading
 * scene's JSON.
 */
using System.Reflection;
using OrvanKite.ContentBuilder.Screens;
using OrvanKite.Engine;
using OrvanKite.Game.Tests.Race;

namespace OrvanKite.Game.Tests.Screens;

/// <summary>Every screen the build writes opens as a template, and every button in it calls a method that exists.</summary>
public class ScreenRecipeTests : GameTest
{
    [Fact]
    public void Every_screen_opens_and_every_wired_call_finds_its_method()
    {
        var bundle = ShippedContent.MakeBundle();
        try
        {
            foreach (var recipe in ScreenRecipes.All()) Check(bundle, recipe.name);
        }
        finally { bundle.Unload(true); }
    }

    private static void Check(AssetBundle bundle, string name)
    {
        {
            var template = bundle.LoadAsset<GameObject>(name);
            Assert.NotNull(template);
            // Inactive objects are included, since buttons on hidden parts of a screen are wired
            // too.
            foreach (var button in template!.GetComponentsInChildren<Button>(includeInactive: true))
                foreach (var call in button.onClick.persistentCalls)
                {
                    Assert.True(call.target, $"{name}/{button.gameObject.name}: a button without a target");
                    // Handlers may be private, but reflection does not return private methods
                    // declared in a base class.
                    var method = call.target!.GetType().GetMethod(call.methodName, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance);
                    Assert.True(method is not null, $"{name}/{button.gameObject.name}: {call.target.GetType().Name} has no method {call.methodName}");
                }
        }
    }

    [Fact]
    public void The_loading_scene_retry_button_calls_the_loader()
    {
        var root = LoadingScreen.Build(new UiKit(UiTheme.From(ShippedContent.Art()))).ToJson().ToJsonString();
        Assert.Contains("\"methodName\":\"ButtonEventRetryDownload\"", root);
    }
}
