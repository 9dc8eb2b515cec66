/*
 * Checks how menu links become web addresses and how the menu decides that the social app is
 * installed. The tests replace static hooks, namely the package list source, the address opener
 * and the settings file, and then read the result from the detector, the link converter or a real
 * menu state. A settings file written by a test counts only after GameSettings.Reload.
 */
using OrvanKite.Engine;
using OrvanKite.Game.States;
using OrvanKite.Game.Tests.Prefs;

namespace OrvanKite.Game.Tests.Menu;

public class MenuLinksTests : PrefsTest
{
    [Theory]
    [InlineData(new[] { "com.instagram.android:true" }, true)]
    [InlineData(new[] { "com.instagram.android:false" }, false)] // installed but disabled
    [InlineData(new[] { "com.other:true" }, false)]
    [InlineData(new[] { "COM.INSTAGRAM.ANDROID:true" }, false)] // names compare exactly
    [InlineData(new[] { "com.instagram.android:false", "com.instagram.android:true" }, false)] // the first entry decides
    [InlineData(new string[0], false)] // the desktop's empty list
    public void An_app_counts_as_installed_only_when_its_first_entry_is_enabled(string[] packages, bool installed)
    {
        // Each row text splits at the colon, so "com.other:true" becomes an enabled package named
        // com.other.
        InstalledPackages.current.source = () => packages.Select(p => p.Split(':')).Select(p => new InstalledPackage(p[0], bool.Parse(p[1]))).ToList();
        Assert.Equal(installed, AppDetector.IsInstagramInstalled());
    }

    [Fact]
    public void Store_and_social_app_links_become_web_pages_with_the_identifier_escaped()
    {
        File.WriteAllText(GameSettings.path, """{ "storePageUrl": "https://store.test/app/{0}", "socialPageUrl": "https://social.test/{0}" }""");
        GameSettings.Reload();
        Assert.Equal("https://store.test/app/com.orvankite.game", MenuLinks.ToWebAddress("market://details?id=com.orvankite.game"));
        // The identifier goes into the template as one escaped piece: "/" turns into %2F, "?" into
        // %3F and "=" into %3D, so it cannot add path segments or a query to the page address.
        Assert.Equal("https://store.test/app/..%2F..%2Fevil%3Fx%3D1", MenuLinks.ToWebAddress("market://details?id=../../evil?x=1"));
        Assert.Equal("https://social.test/kite", MenuLinks.ToWebAddress("instagram://user?username=kite"));
        Assert.Equal("https://a.test/", MenuLinks.ToWebAddress("https://a.test/"));
    }

    [Fact]
    public void The_installed_social_app_gets_its_link_which_the_desktop_opens_as_the_web_page()
    {
        File.WriteAllText(GameSettings.path, """{ "socialAccount": "kite", "socialPageUrl": "https://social.test/{0}" }""");
        GameSettings.Reload();
        var opened = new List<string>();
        UrlOpener.current.open = uri => { opened.Add(uri.AbsoluteUri); return true; };
        InstalledPackages.current.source = () => [new InstalledPackage(AppDetector.InstagramPackage, true)];
        var state = new GameObject("Menu").AddComponent<MainMenuState>();
        state.OpenInstagram();
        // The same page has to open with and without a package source, hence two equal entries in
        // the list.
        InstalledPackages.current.source = null;
        state.OpenInstagram();
        Assert.Equal(["https://social.test/kite", "https://social.test/kite"], opened);
    }
}
