using Prefs.Models;

namespace OrvanKite.Game.Prefs;

/// <summary>
/// A model kept in the encrypting store under its full class name. It cannot write itself
/// until the preferences have finished loading every model, so a setter that saves cannot write
/// a half-read model back.
/// </summary>
public abstract class BaseModel
{
    /// <summary>This model may write itself.</summary>
    [NonSerialized] public bool isSaveAllowed;

    /// <summary>When false, no model writes.</summary>
    public static bool isSaveAllowedGlobalHook = true;

    private string storeKey => GetType().FullName!;

    public virtual void Reset()
    {
        var fresh = (BaseModel)Activator.CreateInstance(GetType(), nonPublic: true)!;
        fresh.isSaveAllowed = true;
        fresh.Save();
        Load();
        PostLoad();
        StartModel();
    }

    public virtual void Load()
    {
        var allowed = isSaveAllowed;
        isSaveAllowed = false;
        try { TryCatchEncryptedPrefs.LoadObjectInplace(storeKey, this); }
        finally { isSaveAllowed = allowed; }
    }

    public virtual void PostLoad() { }

    public virtual void StartModel() { }

    public virtual void Save()
    {
        if (!isSaveAllowed || !isSaveAllowedGlobalHook) return;
        TryCatchEncryptedPrefs.SaveObject(storeKey, this);
    }
}
