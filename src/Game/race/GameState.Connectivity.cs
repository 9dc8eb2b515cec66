using OrvanKite.Game.Configs;
using OrvanKite.Game.Online;
using OrvanKite.Game.UI.Screens;

namespace OrvanKite.Game.Race;

// Without a network the race runs as ever, but nothing is ranked or uploaded: the player is
// told once, at a (re)start, and told again only after the network came back and went again.
public partial class GameState
{
    private bool m_internetWarningShown;
    private Action<bool>? m_internetHandler;

    /// <summary>The no-network warning was shown since the network was last seen.</summary>
    public bool internetWarningShown => m_internetWarningShown;

    private void FollowConnectivity(bool on)
    {
        m_internetHandler ??= OnInternetChanged;
        InternetAccessibilityService.onChange -= m_internetHandler;
        if (on) InternetAccessibilityService.onChange += m_internetHandler;
    }

    private void OnInternetChanged(bool available)
    {
        if (available) m_internetWarningShown = false;
    }

    private void WarnIfOffline()
    {
        if (m_internetWarningShown || InternetAccessibilityService.available) return;
        m_internetWarningShown = true;
        ShowInternetWarning();
    }

    private void ShowInternetWarning()
    {
        if (contexts is null) return;
        UIDialog.Show("traning_mode".Localized());
    }
}
