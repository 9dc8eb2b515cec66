using OrvanKite.Engine;

namespace OrvanKite.Game.States;

/// <summary>
/// The pages the menus open: this game's store page and the maker's social page. A desktop
/// opens them as web addresses (store and app links are mapped to their web pages); the
/// addresses are settings, so a deployment can point them elsewhere.
/// </summary>
public static class MenuLinks
{
    public const string StoreLinkPrefix = "market://details?id=";
    public const string SocialAppLinkPrefix = "instagram://user?username=";

    public const string StorePageSetting = "storePageUrl";
    public const string SocialAccountSetting = "socialAccount";
    public const string SocialPageSetting = "socialPageUrl";

    public const string DefaultStorePage = "https://orvankite.example/store/{0}";
    public const string DefaultSocialAccount = "orvankite";
    public const string DefaultSocialPage = "https://orvankite.example/social/{0}";

    public static string socialAccount => GameSettings.Get(SocialAccountSetting, DefaultSocialAccount);

    /// <summary>The store link of this game.</summary>
    public static string storeLink => StoreLinkPrefix + Application.identifier;

    /// <summary>The social page on the web.</summary>
    public static string socialWebPage => Fill(GameSettings.Get(SocialPageSetting, DefaultSocialPage), socialAccount);

    /// <summary>The web address a link opens on the desktop: store links become the store's web page; web addresses stay.</summary>
    public static string ToWebAddress(string link)
    {
        if (link.StartsWith(StoreLinkPrefix, StringComparison.Ordinal))
            return Fill(GameSettings.Get(StorePageSetting, DefaultStorePage), link[StoreLinkPrefix.Length..]);
        if (link.StartsWith(SocialAppLinkPrefix, StringComparison.Ordinal))
            return Fill(GameSettings.Get(SocialPageSetting, DefaultSocialPage), link[SocialAppLinkPrefix.Length..]);
        return link;
    }

    /// <summary>Opens a link through the desktop's web opener; false when refused or failed.</summary>
    public static bool Open(string link) => UrlOpener.Open(ToWebAddress(link));

    // Only the escaped identifier goes into the address, so a setting cannot be turned into another address by it.
    private static string Fill(string pattern, string value) =>
        pattern.Replace("{0}", Uri.EscapeDataString(value), StringComparison.Ordinal);
}
