using OrvanKite.Engine;
using OrvanKite.Game.Tests.Prefs;

namespace OrvanKite.Game.Tests.Ghosts;

/// <summary>A test with its own data folder and a settings file holding ghost secrets known to the test.</summary>
public abstract class GhostTest : PrefsTest
{
    public const string Password = "Tst9Pw0rd";
    public const string SaltHex = "0A1B2C3D";
    public const string Suffix = "Sfx123456";
    public const string SignatureKey = "kQ7";

    protected GhostTest()
    {
        File.WriteAllText(GameSettings.path, $$"""
            { "storeCryptoKey": "{{TestCryptoKey}}", "appConfigUrl": "http://127.0.0.1:1/none",
              "ghostCipherPassword": "{{Password}}", "ghostCipherSalt": "{{SaltHex}}",
              "signatureSuffix": "{{Suffix}}", "signatureKey": "{{SignatureKey}}" }
            """);
        GameSettings.Reload();
    }
}
