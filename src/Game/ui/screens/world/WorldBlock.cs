using OrvanKite.Game.Configs;
using OrvanKite.Game.Prefs;
using OrvanKite.Game.Race;
using OrvanKite.Game.UI.Binding;
using Prefs.Models;

namespace OrvanKite.Game.UI.Screens;

/// <summary>
/// One page of the level map: a block of six levels of a league, whether it is open, what opening
/// it costs, and its all-stars bonus. Clicking a closed page buys it.
/// </summary>
public sealed class WorldBlock : BaseListElementData
{
    public readonly ListProperty m_items = new();
    public readonly BoolProperty m_buyed = new();
    public readonly BoolProperty m_interactible = new();
    public readonly StringProperty m_price = new();
    public readonly StringProperty m_caption = new();

    public readonly int m_index;
    public readonly League m_league;
    public int progress { get; private set; }
    public readonly bool bonusClaimed;

    private readonly UIWorldSelector? m_owner;

    public WorldBlock(UIWorldSelector? owner, PlayerModel player, int index, bool claimed)
    {
        m_owner = owner;
        m_index = index;
        bonusClaimed = claimed;
        m_league = (League)player.lastLeague;
        m_caption.value = string.Format(System.Globalization.CultureInfo.InvariantCulture, "world_caption".Localized(), index + 1);
        var levels = player.totalLevelsCount;
        var worst = claimed ? WorldProgress.WorstRankLevel(player, m_league, index, levels) : null;
        var first = index * PlayerModel.LevelsPerBlock;
        var items = new List<BaseListElementData>();
        for (var i = first; i < Math.Min(levels, first + PlayerModel.LevelsPerBlock); i++)
            items.Add(new WorldItem(owner, player, m_league, i, worst == i));
        m_items.SetValue(items);
        onClick.Add(_ => HandleUnlock());
        onClick2.Add(_ => HandleClaim());
        onClick3.Add(_ => HandleClaimX2());
        UpdateState(init: true);
    }

    public override bool selectOnClick => false;

    private static PlayerModel? player => GamePrefs.instance?.player;

    public void UpdateState(bool init)
    {
        if (player is not { } p) return;
        progress = WorldProgress.BlockStars(p, m_league, m_index);
        m_price.value = GetPrice(true).ToString(System.Globalization.CultureInfo.InvariantCulture);
        m_buyed.value = p.IsWorldBlockUnlocked(m_league, m_index);
        m_interactible.value = m_index == 0 || p.IsWorldBlockUnlocked(m_league, m_index - 1);
        if (!init && m_owner is not null)
        {
            m_owner.UpdateLeague();
            m_owner.UpdatePage(false);
        }
    }

    public int GetPrice(bool normalize) => Rewards.GetBlockPrice((int)m_league, m_index, normalize);

    public int GetAllStarsReward() => Rewards.GetAllStarsReward((int)m_league, m_index);

    /// <summary>Buys the block with coins (the page's click when it is closed).</summary>
    public void HandleUnlock()
    {
        if (m_buyed.value || player is not { } p) return;
        // Opening a block opens every block before it: one whose neighbour is still closed is not for sale yet.
        if (!m_interactible.value) return;
        var price = GetPrice(true);
        if (p.coins < price)
        {
            m_owner?.ShowMessage("generic_not_enough_coins".Localized());
            return;
        }
        p.coins -= price;
        p.UnlockWorldBlock(m_league, m_index);
        p.Save();
        OrvanKite.Engine.Log.Info($"WorldBlock -> block {m_index + 1} of {m_league} unlocked for {price} coins, {p.coins} left");
        UpdateState(false);
        m_owner?.PlayUnlockAnim();
    }

    /// <summary>Pays the all-stars bonus, three times over, once.</summary>
    public void HandleClaim()
    {
        if (player is not { } p) return;
        if (WorldProgress.BonusState(p, m_league, m_index) != PlayerModel.BonusClaimState.Available) return;
        p.coins += Rewards.BlockBonusMultiplier * GetAllStarsReward();
        p.ClaimBlockBonus(m_league, m_index);
        UpdateState(false);
        m_owner?.UpdatePage(false);
    }

    /// <summary>The bonus paid after a rewarded video; no video service is there yet, so it answers "no video".</summary>
    public void HandleClaimX2()
    {
        if (player is null) return;
        if (!RewardedVideo.isReady)
        {
            m_owner?.ShowMessage("ads_no_fill".Localized());
            return;
        }
    }
}
