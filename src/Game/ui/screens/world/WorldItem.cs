/*
 * Turns one level of a league into the values its map button shows, and starts that level on a
 * click. The constructor takes the stars and access once, when WorldBlock builds its page, while
 * HandleOnClick asks the current player again.
 */
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Race;
using OrvanKite.Game.UI.Binding;
using Prefs.Models;

namespace OrvanKite.Game.UI.Screens;

/// <summary>One level button of a world block: its number, its stars, whether it can be started.</summary>
public sealed class WorldItem : BaseListElementData
{
    public readonly StringProperty m_name = new();
    public readonly IntProperty m_stars = new();
    public readonly BoolProperty m_interactible = new();
    public readonly BoolProperty m_worstRank = new();

    public readonly int m_index;
    public readonly League m_league;
    private readonly UIWorldSelector? m_owner;

    public WorldItem(UIWorldSelector? owner, PlayerModel player, League league, int index, bool worstRank)
    {
        m_owner = owner;
        m_league = league;
        m_index = index;
        // The index counts from 0 through the whole league, not within the block, so index 6 shows
        // as "7".
        m_name.value = (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        m_stars.value = WorldProgress.StarsOf(player, league, index);
        m_interactible.value = LevelAccess.CanStart(player, league, index);
        m_worstRank.value = worstRank;
        onClick.Add(_ => HandleOnClick());
    }

    public override bool selectOnClick => false;

    public void HandleOnClick()
    {
        if (UIWorldSelector.tutorialActive) return;
        if (GamePrefs.instance?.player is not { } player) return;
        if (!LevelAccess.CanStart(player, m_league, m_index)) return;
        // Stored before StartLevel, so the player already names this level when the owner takes
        // over.
        player.lastLevelIndex = m_index;
        m_owner?.StartLevel(m_index);
    }
}
