namespace OrvanKite.App.Rivals;

/// <summary>One made-up rival: a nickname, how well it flies, and how far it has got in each league.</summary>
internal sealed record Rival(string nick, float skill, int newbieLevels, int masterLevels, int expertLevels)
{
    public int Levels(OrvanKite.Game.Prefs.League league) => league switch
    {
        OrvanKite.Game.Prefs.League.Newbie => newbieLevels,
        OrvanKite.Game.Prefs.League.Master => masterLevels,
        _ => expertLevels,
    };
}

/// <summary>The shipped rivals: invented gamer tags (nobody real), their skill and progress drawn from a seed.</summary>
internal static class RivalRoster
{
    public static readonly IReadOnlyList<string> nicknames =
    [
        "NebulaNomad", "xXDriftKingXx", "KiteRunner77", "Voidwalker", "StarDustLynx", "PixelPilot",
        "OrbitOtter", "CometCrusher", "ZeroG_Zed", "LunarLoop", "QuasarQueen", "RocketRaccoon42",
        "ApexAstro", "GravityGhost", "IonStorm", "NovaNoodle", "SlipstreamSam", "TurboTardigrade",
        "WarpWhisker", "BlackHoleBob", "MeteorMika", "CosmoCat", "AfterburnAsh", "DeltaVee",
        "RetroRocket", "SpaceSnail", "EventHorizon9", "PulsarPanda", "ThrusterTom", "GalaxyGoose",
        "VectorVixen", "HyperHedgehog", "NightFlyer88", "AsteroidAmy", "SolarSurfer", "Wingman_Ollie",
        "DarkMatterDan", "PhotonFox", "ZoomZoomZara", "Kepler_Kid", "MoonMoth", "CraterCrab",
        "TailwindTess", "SkyBiscuit",
    ];

    /// <summary>Rivals in a shuffled order with their skill and progress; the first few have flown every level of every league.</summary>
    public static List<Rival> Make(int seed, int count, int levels, int veterans)
    {
        var random = new Random(seed);
        var names = nicknames.Take(count).OrderBy(_ => random.Next()).ToList();
        var rivals = new List<Rival>();
        foreach (var nick in names)
        {
            var skill = MathF.Pow(random.NextSingle(), 1.2f);
            if (rivals.Count < veterans)
            {
                // So that every level of every league has rivals, from quick to slow.
                rivals.Add(new Rival(nick, 0.15f + 0.85f * rivals.Count / Math.Max(1, veterans - 1), levels, levels, levels));
                continue;
            }
            // Most players stop somewhere in the first league; a few fly it all and move on.
            var newbie = Blocks(random, levels, [0.3f, 0.22f, 0.16f, 0.12f, 0.1f, 0.1f]);
            var master = newbie >= levels / 2 && random.NextSingle() < 0.6f ? Math.Min(newbie, Blocks(random, levels, [0.35f, 0.25f, 0.15f, 0.1f, 0.05f, 0.1f])) : 0;
            var expert = master >= levels / 2 && random.NextSingle() < 0.6f ? Math.Min(master, Blocks(random, levels, [0.45f, 0.25f, 0.1f, 0.1f, 0.05f, 0.05f])) : 0;
            rivals.Add(new Rival(nick, skill, newbie, master, expert));
        }
        return rivals;
    }

    // A number of whole world blocks of six levels, by the weights of one to six blocks.
    private static int Blocks(Random random, int levels, float[] weights)
    {
        var r = random.NextSingle() * weights.Sum();
        for (var i = 0; i < weights.Length; i++)
        {
            r -= weights[i];
            if (r <= 0f) return Math.Min(levels, (i + 1) * 6);
        }
        return levels;
    }
}
