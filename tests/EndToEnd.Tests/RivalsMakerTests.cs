namespace OrvanKite.EndToEnd.Tests;

/// <summary>
/// The rivals' maker, run as a developer runs it. With the real-input tests, not beside them:
/// its two batches of flights keep cores busy while those tests steer a window by the clock.
/// </summary>
[Collection(WindowInputCollection.Name)]
public sealed class RivalsMakerTests
{
    [Fact]
    public void The_rivals_maker_writes_the_same_database_for_the_same_seed()
    {
        var folder = Directory.CreateTempSubdirectory("orvankite-rivals").FullName;
        string Make(string name, string seed)
        {
            var file = Path.Combine(folder, name);
            var (code, output) = AppProcess.Run(TimeSpan.FromSeconds(180), "--make-rivals", file, "--rivals", "1", "--seed", seed, "--data-dir", folder);
            Assert.True(code == 0, output);
            Assert.Contains("1 rivals, ", output);
            return File.ReadAllText(file);
        }
        var first = Make("a.json", "7");
        Assert.Equal(first, Make("b.json", "7"));
        // One rival who has flown everything: a run on every level of every league (a death is flown again).
        var db = System.Text.Json.JsonDocument.Parse(first).RootElement.GetProperty("leagues");
        Assert.All(["Newbie", "Master", "Expert"], l => Assert.Equal(36, db.GetProperty(l).GetProperty("levels").EnumerateObject().Count()));
        Directory.Delete(folder, true);
    }
}
