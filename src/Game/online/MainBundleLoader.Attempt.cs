using System.Collections;
using OrvanKite.Engine;

namespace OrvanKite.Game.Online;

public partial class MainBundleLoader
{
    // The local copy stays loaded across the attempts of a run, so a retry finds it at hand.
    private AssetBundle? m_local;
    private Hash128 m_localHash;

    /// <summary>One attempt: the manifest decides between the local copy and a download.</summary>
    public IEnumerator GetAssetBundle(string assetBundleUrl, string manifestUrl)
    {
        var localPath = localBundlePath;
        var limits = bundleLimits;
        if (m_local is null || m_local.isUnloaded)
        {
            m_local = null;
            m_localHash = Hash128.zero;
            if (File.Exists(localPath))
            {
                // A copy is trusted only with the hash stored when it was written: a copy damaged on
                // disk, or one whose hash never got stored, is no copy at all.
                var stored = ReadHash();
                var job = BundleJob.Run(() => BundleJob.FromFile(localPath, stored, limits));
                while (!job.IsCompleted) yield return null;
                m_local = LoadJob(job.Result, "Local bundle copy");
                if (m_local is not null) m_localHash = stored;
            }
        }

        using var manifestRequest = WebRequest.Get(manifestUrl, manifestTimeoutSeconds, MaxManifestBytes);
        while (!manifestRequest.isDone) yield return null;
        if (IsNetworkError(manifestRequest))
        {
            if (m_local is not null) Log.Info("Loading bundle from local storage (2)..");
            mainBundle = m_local;
            yield break;
        }

        var manifest = ReadManifest(manifestRequest.bytes);
        if (manifest is null) yield break;

        foreach (var name in manifest.GetAllAssetBundles())
        {
            var networkHash = manifest.GetAssetBundleHash(name);
            Log.Info("Network bundle hash: " + networkHash);
            if (networkHash == m_localHash && m_local is not null)
            {
                Log.Info("Loading bundle from local storage (1)..");
                mainBundle = m_local;
                yield break;
            }

            Log.Info("Loading bundle from network..");
            OnDownloadStarted();
            using var bundleRequest = WebRequest.Get(assetBundleUrl, bundleTimeoutSeconds, maxBundleBytes);
            while (!bundleRequest.isDone)
            {
                OnDownloadProgress(bundleRequest.progress);
                yield return null;
            }
            Log.Info("Bundle download code: " + bundleRequest.responseCode);
            if (IsNetworkError(bundleRequest))
            {
                Log.Warning("Bundle download failed: " + (bundleRequest.error ?? "no body"));
                continue;
            }
            OnDownloadProgress(1f);

            var bytes = bundleRequest.bytes;
            var check = BundleJob.Run(() => BundleJob.FromDownload(bytes, networkHash, limits, localPath));
            while (!check.IsCompleted) yield return null;
            var result = check.Result;
            if (result.prepared is null)
            {
                // Not a usable bundle: nothing of it is kept, and the copy we had stays in use.
                Log.Error("Downloaded bundle rejected: " + result.problem);
                if (m_local is not null) Log.Info("Loading bundle from local storage (3)..");
                mainBundle = m_local;
                yield break;
            }

            AssetBundle.UnloadAllAssetBundles(true);
            m_local = null;
            m_localHash = Hash128.zero;
            mainBundle = LoadJob(result, "Downloaded bundle");
            if (mainBundle is null) yield break;
            if (!result.written)
                Log.Error("Bundle loader -> could not keep the downloaded bundle (" + result.writeError + "); it is used for this run only");
            else if (!WriteHash(networkHash))
                DeleteLocalCopy(localPath); // a copy without its hash would be refused next time anyway
            yield break;
        }
    }

    private static AssetBundleManifest? ReadManifest(byte[] bytes)
    {
        using var prepared = AssetBundle.Prepare(bytes, "manifest", BundleLimits.manifest, checkEntries: true);
        var bundle = prepared.Load();
        if (bundle is null) return null;
        try { return bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName); }
        finally { bundle.Unload(false); } // the manifest stays usable; the bundle must not block the next attempt
    }

    private static void DeleteLocalCopy(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Bundle loader -> could not remove the local copy: " + e.Message);
        }
    }
}
