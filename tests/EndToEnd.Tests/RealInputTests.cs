namespace OrvanKite.EndToEnd.Tests;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowInputCollection
{
    /// <summary>Tests that move the display's one pointer run alone, so no other window takes their clicks.</summary>
    public const string Name = "real input";
}

[Collection(WindowInputCollection.Name)]
public sealed class RealInputTests
{
    [Fact]
    public void Quick_clicks_whose_press_and_release_fall_between_two_frames_each_press_the_button()
    {
        var folder = Directory.CreateTempSubdirectory("orvankite-input").FullName;
        using var app = AppProcess.Start("--demo", "ui", "--frames", "1200", "--data-dir", folder);
        var window = Xdo.WaitForWindow(app.pid, TimeSpan.FromSeconds(60));
        Assert.True(app.WaitForOutput("Scene opened: UiDemo", TimeSpan.FromSeconds(30)), app.output);
        Thread.Sleep(3000); // the gallery's drop-down opens itself after a moment; a click closes it
        Xdo.MoveTo(window, 141, 167); // the Play button of the 540×960 window
        // Click until the button answers (the first click may only close the drop-down), so the
        // clicks counted below all reach it.
        var before = Count(app.output);
        for (var tries = 0; tries < 5 && Count(app.output) == before; tries++)
        {
            Xdo.QuickClick();
            Thread.Sleep(700);
        }
        Assert.True(Count(app.output) > before, app.output);
        before = Count(app.output);
        for (var i = 0; i < 3; i++)
        {
            Xdo.QuickClick();
            Thread.Sleep(500);
        }
        Assert.True(Count(app.output) - before == 3, app.output);
        Directory.Delete(folder, true);
    }

    private static int Count(string output) => output.Split('\n').Count(l => l.Contains("Play pressed", StringComparison.Ordinal));
}
