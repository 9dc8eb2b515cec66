using OrvanKite.Game.Prefs;
using Prefs.Models;

namespace OrvanKite.Game.UI.Screens;

/// <summary>Read-only looks at a league's progress for the level map (browsing must not add empty level entries).</summary>
public static class WorldProgress
{
    public static int StarsOf(PlayerModel player, League league, int levelIndex) =>
        player.leaguesProgress.TryGetValue(league, out var p) && p.levelsProgress.TryGetValue(levelIndex, out var l) ? l.stars : 0;

    public static int RankOf(PlayerModel player, League league, int levelIndex) =>
        player.leaguesProgress.TryGetValue(league, out var p) && p.levelsProgress.TryGetValue(levelIndex, out var l) ? l.rank : 0;

    /// <summary>Blocks of a league with <paramref name="levels"/> levels: six levels a block, the last one possibly short.</summary>
    public static int BlockCount(int levels) => levels <= 0 ? 0 : (levels + PlayerModel.LevelsPerBlock - 1) / PlayerModel.LevelsPerBlock;

    /// <summary>The block of the first level of the league without a star; none when every level has one.</summary>
    public static int? FirstBlockWithoutStars(PlayerModel player, League league, int levels)
    {
        for (var i = 0; i < levels; i++)
            if (StarsOf(player, league, i) == 0) return i / PlayerModel.LevelsPerBlock;
        return null;
    }

    /// <summary>
    /// The level marked as the block's worst placing: only when every existing level of the block
    /// has three stars, the one with the largest positive stored rank (the earlier on a tie).
    /// </summary>
    public static int? WorstRankLevel(PlayerModel player, League league, int block, int levels)
    {
        int? worst = null;
        var worstRank = 0;
        var first = block * PlayerModel.LevelsPerBlock;
        for (var i = first; i < Math.Min(levels, first + PlayerModel.LevelsPerBlock); i++)
        {
            if (StarsOf(player, league, i) < 3) return null;
            var rank = RankOf(player, league, i);
            if (rank > worstRank)
            {
                worstRank = rank;
                worst = i;
            }
        }
        return worst;
    }

    /// <summary>The stars of the six levels of block <paramref name="block"/> (0..18).</summary>
    public static int BlockStars(PlayerModel player, League league, int block)
    {
        var stars = 0;
        for (var i = block * PlayerModel.LevelsPerBlock; i < (block + 1) * PlayerModel.LevelsPerBlock; i++) stars += StarsOf(player, league, i);
        return stars;
    }

    /// <summary>The block bonus state, as the profile rules it, without creating entries for unplayed levels.</summary>
    public static PlayerModel.BonusClaimState BonusState(PlayerModel player, League league, int block)
    {
        if (BlockStars(player, league, block) != PlayerModel.BlockStars) return PlayerModel.BonusClaimState.InProgress;
        return player.leaguesProgress.TryGetValue(league, out var p) && p.bonusesGained.Contains(block)
            ? PlayerModel.BonusClaimState.Claimed
            : PlayerModel.BonusClaimState.Available;
    }
}
