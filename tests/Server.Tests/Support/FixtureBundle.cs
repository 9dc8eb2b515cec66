/*
 * Writes a zip of level prefabs, and a manifest beside it, into the folder for one version under a
 * static root. Write makes one entry per level through Level, which places its objects with
 * Transform. The public constants repeat positions written as literals in the prefab text, so the
 * two must change together.
 */
using System.IO.Compression;
using System.Text;

namespace OrvanKite.Server.Tests.Support;

/// <summary>
/// A small content bundle in the game's layout: a straight track, start at (0, 0), rings at
/// (0, 60) and (0, 120), finish at (0, 180), as levels 1 to <see cref="LevelCount"/>, nested the way
/// the content build nests them (the finish's trigger on a child, the rings' on themselves).
/// </summary>
public static class FixtureBundle
{
    public const string Version = "1.0.0";
    public const int LevelCount = 16;
    public const float FinishY = 180f;
    /// <summary>
    /// World heights in the order of the checkpoints' index fields: Checkpoint1 is 60 + 0 and
    /// Checkpoint2 is 60 + 60, as both hang under Track at 60.
    /// </summary>
    public static readonly float[] CheckpointYs = { 60f, 120f };

    public static void Write(string staticRoot, string version = Version)
    {
        var folder = Path.Combine(staticRoot, "bundles", "android", version);
        Directory.CreateDirectory(folder);
        // Create mode throws if the file exists, so a root takes each version once. The zip's
        // directory is written when this block ends.
        using (var zip = ZipFile.Open(Path.Combine(folder, "mainbundle"), ZipArchiveMode.Create))
        {
            Add(zip, "index.json", "{\"format\":1,\"name\":\"mainbundle\",\"assets\":[]}");
            for (var n = 1; n <= LevelCount; n++) Add(zip, $"assets/Level_{n}.prefab", Level(n));
        }
        File.WriteAllText(Path.Combine(folder, "Android"), "{\"bundles\":[{\"name\":\"mainbundle\",\"hash\":\"00112233445566778899aabbccddeeff\"}]}");
    }

    private static void Add(ZipArchive zip, string name, string text)
    {
        // A zip being created allows one open entry at a time, so this stream must be closed
        // before the next Add.
        using var s = zip.CreateEntry(name).Open();
        s.Write(Encoding.UTF8.GetBytes(text));
    }

    private static string Transform(int id, float x, float y) =>
        $"{{\"id\":{id},\"type\":\"OrvanKite.Engine.Transform\",\"fields\":{{\"m_localPosition\":{{\"x\":{x},\"y\":{y},\"z\":0}}}}}}";

    /// <summary>
    /// With three dollar signs only triple braces are holes, so the JSON's own braces stay literal;
    /// the spaces in "} } }" keep three closing braces from running together. Each $ref names a
    /// component id. Checkpoint2 comes first on purpose of its index: document order is not race
    /// order.
    /// </summary>
    private static string Level(int n) => $$$"""
        {"prefab":1,"root":{"id":1,"name":"Level_{{{n}}}","components":[{{{Transform(2, 0, 0)}}},
          {"id":3,"type":"OrvanKite.Game.Race.Level","fields":{"start":{"$ref":5},"finish":{"$ref":8} } }],
          "children":[
            {"id":4,"name":"Start","components":[{{{Transform(40, 0, 0)}}},{"id":5,"type":"OrvanKite.Game.Race.StartPoint","fields":{}}]},
            {"id":6,"name":"Track","components":[{{{Transform(41, 0, 60)}}}],"children":[
              {"id":10,"name":"Checkpoint2","components":[{{{Transform(42, 0, 60)}}},{"id":11,"type":"OrvanKite.Engine.CircleCollider2D","fields":{"isTrigger":true,"m_radius":1.8}},{"id":12,"type":"OrvanKite.Game.Race.Checkpoint","fields":{"index":1}}]},
              {"id":13,"name":"Checkpoint1","components":[{{{Transform(43, 0, 0)}}},{"id":14,"type":"OrvanKite.Engine.CircleCollider2D","fields":{"isTrigger":true,"m_radius":1.8}},{"id":15,"type":"OrvanKite.Game.Race.Checkpoint","fields":{"index":0}}]}]},
            {"id":7,"name":"Finish","components":[{{{Transform(44, 0, 180)}}},{"id":8,"type":"OrvanKite.Game.Race.Finish","fields":{}}],"children":[
              {"id":9,"name":"FinishArea","components":[{{{Transform(45, 0, 0)}}},{"id":16,"type":"OrvanKite.Engine.CircleCollider2D","fields":{"isTrigger":true,"m_radius":2.5}}]}]}]}}
        """;
}
