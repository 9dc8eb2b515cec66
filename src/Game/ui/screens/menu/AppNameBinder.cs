using OrvanKite.Engine;

namespace OrvanKite.Game.UI.Screens;

/// <summary>Puts the game's name into the text on its object.</summary>
public sealed class AppNameBinder : Component
{
    protected override void Awake()
    {
        if (GetComponent<Text>() is { } text) text.text = Application.productName;
    }
}

/// <summary>Puts the game's version ("v. 1.2.3") into the text on its object.</summary>
public sealed class AppVersionBinder : Component
{
    public const string Prefix = "v. ";

    protected override void Start()
    {
        if (GetComponent<Text>() is { } text) text.text = Prefix + Application.version;
    }
}
