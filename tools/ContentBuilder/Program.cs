using OrvanKite.ContentBuilder;

// Turns content/ into the shipped bundle, its manifest bundle and the built-in resources.
//   OrvanKite.ContentBuilder --content DIR --out DIR [--sheet PNG] [--sounds DIR]
// --sounds also writes every synthesised sound as a WAV file into DIR, to listen to or measure.
string? content = null, output = null, sheet = null, sounds = null;
for (var i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--content": content = Next(); break;
        case "--out": output = Next(); break;
        case "--sheet": sheet = Next(); break;
        case "--sounds": sounds = Next(); break;
        default:
            Console.Error.WriteLine($"ContentBuilder: unknown option {args[i]}");
            return 2;
    }
}
if (content is null || output is null)
{
    Console.Error.WriteLine("Usage: OrvanKite.ContentBuilder --content DIR --out DIR [--sheet PNG]");
    return 2;
}
try
{
    var result = ContentBuild.Run(content, output);
    Console.WriteLine($"ContentBuilder: {result.bundleAssets} assets in {ContentBuild.MainBundleName} ({result.mainHash}), " +
                      $"{result.resourceFiles} built-in resources, {result.filesWritten} files written");
    if (sheet is not null)
    {
        File.WriteAllBytes(sheet, ContactSheet.Render(ArtBook.Load(Path.Combine(content, "art", "art.json"))));
        Console.WriteLine($"ContentBuilder: contact sheet {Path.GetFullPath(sheet)}");
    }
    if (sounds is not null)
    {
        Directory.CreateDirectory(sounds);
        foreach (var (_, fileName, bytes) in OrvanKite.ContentBuilder.Sounds.SoundBook.BuildAll(Path.Combine(content, "sound")))
            File.WriteAllBytes(Path.Combine(sounds, fileName), bytes);
        Console.WriteLine($"ContentBuilder: sounds in {Path.GetFullPath(sounds)}");
    }
    return 0;
}
catch (ContentException e)
{
    // MSBuild picks up "error:" lines and fails the build with them.
    Console.Error.WriteLine($"{e.file}: error: {e.Message}");
    return 1;
}
