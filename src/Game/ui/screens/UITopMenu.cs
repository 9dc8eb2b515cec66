using OrvanKite.Game.Race;
using OrvanKite.Game.UI.Binding;
using OrvanKite.Game.UI.Contexts;
using Prefs.Models;

namespace OrvanKite.Game.UI.Screens;

/// <summary>The bar across the top with the player's coins; it follows every change of the balance while it is up.</summary>
public sealed class UITopMenu : BaseContext
{
    private readonly IntProperty m_coins = new();
    private PlayerModel? m_player;

    public int coins => m_coins.value;

    protected override void OnActivate()
    {
        base.OnActivate();
        m_player = RaceProfile.model;
        if (m_player is null) return;
        m_coins.value = m_player.coins;
        m_player.onCoinsChanged += OnCoinsChanged;
    }

    protected override void OnDeactivate()
    {
        if (m_player is not null) m_player.onCoinsChanged -= OnCoinsChanged;
        m_player = null;
        base.OnDeactivate();
    }

    private void OnCoinsChanged(int amount) => m_coins.value = amount;
}
