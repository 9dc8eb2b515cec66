namespace OrvanKite.Engine;

/// <summary>
/// Frees the decoded copies (GPU textures, decoded sounds) of assets that no object of the loop
/// uses any more, inactive objects included: a screen kept for later still needs its pictures.
/// The assets themselves stay loaded; a freed texture or sound is made again on its next use.
/// </summary>
public static class UnusedAssets
{
    /// <summary>Releases what nothing uses; returns how many textures and sounds were freed.</summary>
    public static int Release()
    {
        var loop = EngineLoop.Current;
        if (loop is null) return 0;
        var textures = new HashSet<Texture2D>(ReferenceEqualityComparer.Instance);
        var clips = new HashSet<AudioClip>(ReferenceEqualityComparer.Instance);
        loop.scenes.VisitObjects(includeInactive: true, go =>
        {
            foreach (var c in go.m_components) Collect(c, textures, clips);
            return true;
        });
        var freed = loop.backend.ReleaseUnusedTextures(textures);
        if (AudioSystem.current is { } audio) freed += audio.device.ReleaseUnused(clips);
        return freed;
    }

    private static void Collect(Component c, HashSet<Texture2D> textures, HashSet<AudioClip> clips)
    {
        switch (c)
        {
            case SpriteRenderer { sprite: { } s }: textures.Add(s.texture); break;
            case Image { sprite: { } s }: textures.Add(s.texture); break;
            case RawImage { texture: { } t }: textures.Add(t); break;
            case AudioSource { clip: { } clip }: clips.Add(clip); break;
        }
    }
}
