using OrvanKite.Engine;
using OrvanKite.Game.Tests.Profile;

namespace OrvanKite.Game.Tests.Ghosts;

/// <summary>A test with its own data folder and a settings file holding ghost secrets known to the test.</summary>
public abstract class GhostTest : ProfileTest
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

    /// <summary>The configuration pointing the ghosts at <paramref name="serverUri"/> (or at the shipped database).</summary>
    protected static void UseServer(string serverUri, bool useServer = true)
    {
        var config = Utils.Configuration.AppConfig.instance;
        config.LoadDefaults();
        config.AddOrSet("useFb", useServer ? "1" : "0");
        config.AddOrSet("serverURI", serverUri);
    }

    /// <summary>Runs frames while real time passes, until the condition holds; fails the test if it never does.</summary>
    protected void WaitFor(Func<bool> condition, string what)
    {
        Assert.True(RunFramesUntil(condition), what);
    }
}
