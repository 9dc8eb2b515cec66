namespace OrvanKite.EndToEnd.Tests;

/// <summary>The garage in a real window: real clicks open the ship browser and browse it, around the end of the list.</summary>
[Collection(WindowInputCollection.Name)]
public sealed class GarageWindowTests
{
    [Fact]
    public void Clicks_open_the_ships_and_browse_back_past_the_first_to_the_last()
    {
        var folder = Directory.CreateTempSubdirectory("orvankite-garage").FullName;
        using var app = AppProcess.Start("--screen", "garage", "--frames", "1500", "--data-dir", folder);
        var window = Xdo.WaitForWindow(app.pid, TimeSpan.FromSeconds(60));
        Assert.True(app.WaitForOutput("PreloaderState -> opened the garage", TimeSpan.FromSeconds(30)), app.output);
        Thread.Sleep(500); // the hub's first frames
        Xdo.MoveTo(window, 270, 713); // "Ships" in the 540×960 window
        Xdo.QuickClick();
        Thread.Sleep(1500);
        Xdo.MoveTo(window, 470, 380); // the next arrow
        Xdo.QuickClick();
        Assert.True(app.WaitForOutput("UICustomizationShip -> item 1 of 8", TimeSpan.FromSeconds(10)), app.output);
        Xdo.MoveTo(window, 70, 380); // the previous arrow, twice: 1 → 0 → 7
        Xdo.QuickClick();
        Thread.Sleep(400);
        Xdo.QuickClick();
        Assert.True(app.WaitForOutput("UICustomizationShip -> item 7 of 8", TimeSpan.FromSeconds(10)), app.output);
        Directory.Delete(folder, true);
    }

}
