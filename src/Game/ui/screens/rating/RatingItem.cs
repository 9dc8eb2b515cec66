using System.Globalization;
using OrvanKite.Engine;
using OrvanKite.Game.UI.Binding;

namespace OrvanKite.Game.UI.Screens;

/// <summary>One row of the global rating: the place, the nickname, the ship and trail, whether it is the player's.</summary>
public sealed class RatingItem : BaseListElementData
{
    public readonly IntProperty m_rank = new();
    public readonly StringProperty m_line = new();
    public readonly StringProperty m_pos = new();
    public readonly BoolProperty m_isMe = new();
    public readonly SpriteProperty m_skin = new();
    public readonly TextureProperty m_trail = new();
    public readonly BoolProperty m_isSpecial = new();

    public RatingItem(int pos, string? name, bool isMe, Sprite? skin, Texture2D? trail)
    {
        m_rank.value = pos;
        m_line.value = name;
        m_pos.value = pos.ToString(CultureInfo.InvariantCulture) + ".";
        m_isMe.value = isMe;
        m_skin.value = skin;
        m_trail.value = trail;
    }

    /// <summary>The row stands for the gap between the shown places and the player's own.</summary>
    public bool isSpecial
    {
        get => m_isSpecial.value;
        set => m_isSpecial.value = value;
    }
}
