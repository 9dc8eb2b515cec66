namespace OrvanKite.Game.Configs;

public partial class SharedConfigManager
{
    /// <summary>How a manager is set up: where the database lives and how it is read.</summary>
    public sealed class Params
    {
        public string uniqueName = "";
        public string uniqueResourcesFolder = "";
        public string url = "";
        public IConfigDataManager? dataManager;
        public IConfigFormat? formatter;
        public bool allowMultithreading;
    }

    /// <summary>One file of the database: its path below the database folder and the checksum the build wrote.</summary>
    public sealed class ConfigInfo
    {
        public string crc32 = "";
        public string urlRelative = "";
    }

    /// <summary>The database's list of files, itself stored as a file.</summary>
    public sealed class Manifest
    {
        public string version = "";
        public List<ConfigInfo> files = new();

        /// <summary>
        /// Same version (this one must have one) and the same files with the same checksums; anything
        /// that is not a manifest is equal only to itself.
        /// </summary>
        public override bool Equals(object? obj)
        {
            if (ReferenceEquals(this, obj)) return true;
            if (obj is not Manifest other || string.IsNullOrEmpty(version) || version != other.version) return false;
            foreach (var f in files)
            {
                var match = other.files.Find(o => o.urlRelative == f.urlRelative);
                if (match is null || match.crc32 != f.crc32) return false;
            }
            foreach (var o in other.files)
                if (!files.Exists(f => f.urlRelative == o.urlRelative)) return false;
            return true;
        }

        public override int GetHashCode() => version.GetHashCode(StringComparison.Ordinal);
    }
}
