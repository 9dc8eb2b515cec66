using System.Globalization;
using OrvanKite.Engine;
using OrvanKite.Game.Customization;
using OrvanKite.Game.Prefs;

namespace Prefs.Models;

/// <summary>One row of a cached rating list: who, at which place, flying which skin and trail.</summary>
public class Rating : IPostDeserialize
{
    public int skinIndex;
    public int trailIndex;

    /// <summary>The row's ship image and trail texture, looked up from the indices; not stored.</summary>
    [NonSerialized] public Sprite? skin;
    [NonSerialized] public Texture2D? trail;


    /// <summary>For the reader: an unnamed row without a place.</summary>
    public Rating()
    {
        var hash = DeviceIdentity.StableHash(DeviceIdentity.knownIdentifier ?? "") % 10000;
        name = "Unknown_" + hash.ToString(CultureInfo.InvariantCulture);
        rank = -1;
    }

    public Rating(string? adevice, int apos, string? aname, int askin = 0, int atrail = 0)
    {
        skinIndex = askin;
        trailIndex = atrail;
        Resolve();
        name = aname;
        rank = apos;
        deviceId = adevice;
    }

    // Stored after the indices; set only here and by the reader.
    [StoredProperty] public string? deviceId { get; private set; }
    /// <summary>Place in the list, 1 for the first; −1 for none.</summary>
    [StoredProperty] public int rank { get; private set; }
    [StoredProperty] public string? name { get; private set; }

    public virtual void PostDeserialize() => Resolve();

    // An index the garage does not have shows the default item.
    private void Resolve()
    {
        var garage = CustomizationManager.instance;
        if (skinIndex < 0 || skinIndex >= garage.skins.Count) skinIndex = 0;
        if (trailIndex < 0 || trailIndex >= garage.trails.Count) trailIndex = 0;
        skin = garage.GetSkin(skinIndex)?.sprite;
        trail = garage.GetTrail(trailIndex)?.texture;
    }
}
