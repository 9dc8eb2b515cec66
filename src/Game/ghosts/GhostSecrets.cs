using System.Globalization;
using OrvanKite.Engine;

namespace OrvanKite.Game.Ghosts;

/// <summary>
/// The values every copy of the game and the ranking server share for ghost records and upload
/// signatures, read from the deployment settings. They are never logged: a missing or malformed
/// one is reported by its name only.
/// </summary>
public sealed record GhostSecrets(string password, byte[] salt, string signatureSuffix, string signatureKey)
{
    public const string PasswordSetting = "ghostCipherPassword";
    public const string SaltSetting = "ghostCipherSalt";
    public const string SuffixSetting = "signatureSuffix";
    public const string KeySetting = "signatureKey";
    public const int PasswordLength = 9;
    public const int SaltLength = 4;
    public const int SuffixLength = 9;
    public const int KeyLength = 3;

    private static GhostSecrets? s_cached;
    private static string? s_cachedFrom;

    /// <summary>The secrets of the settings file, or none (logged by name) when one is missing or has the wrong size.</summary>
    public static GhostSecrets? current
    {
        get
        {
            var password = GameSettings.Get(PasswordSetting);
            var saltHex = GameSettings.Get(SaltSetting);
            var suffix = GameSettings.Get(SuffixSetting);
            var key = GameSettings.Get(KeySetting);
            var from = string.Join('\n', password, saltHex, suffix, key);
            if (s_cachedFrom == from) return s_cached;
            s_cachedFrom = from;
            s_cached = Parse(password, saltHex, suffix, key, out var fault);
            if (s_cached is null) Log.Error("GhostSecrets -> setting \"" + fault + "\" is missing or malformed; ghosts are off");
            return s_cached;
        }
    }

    /// <summary>Secrets from their setting texts (the salt as 8 hex digits); none with the faulty setting's name.</summary>
    public static GhostSecrets? Parse(string? password, string? saltHex, string? suffix, string? key, out string fault)
    {
        fault = "";
        if (password is null || password.Length != PasswordLength || !IsAscii(password)) { fault = PasswordSetting; return null; }
        if (saltHex is null || saltHex.Length != 2 * SaltLength || !uint.TryParse(saltHex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _))
        {
            fault = SaltSetting;
            return null;
        }
        if (suffix is null || suffix.Length != SuffixLength) { fault = SuffixSetting; return null; }
        if (key is null || key.Length != KeyLength) { fault = KeySetting; return null; }
        return new GhostSecrets(password, Convert.FromHexString(saltHex), suffix, key);
    }

    private static bool IsAscii(string s)
    {
        foreach (var c in s)
            if (c > 127) return false;
        return true;
    }

    // Keep the values out of any text the record type would make for a log line.
    public override string ToString() => nameof(GhostSecrets);
}
