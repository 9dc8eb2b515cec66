namespace OrvanKite.Game.Prefs;

/// <summary>The three leagues every level is raced in; difficulty rises with the value. Stored by name.</summary>
public enum League
{
    Newbie = 0,
    Master = 1,
    Expert = 2,
}
