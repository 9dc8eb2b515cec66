namespace OrvanKite.Engine.Tests.Platform;

public sealed class WindowPlacementTests : IDisposable
{
    private readonly string m_dir = Directory.CreateTempSubdirectory("ok-window-").FullName;
    private readonly LogCapture m_log = new();
    private static readonly DesktopRect[] s_monitors = [new(0, 0, 1280, 1024), new(1280, 0, 1920, 1080)];

    private string file => Path.Combine(m_dir, WindowPlacement.FileName);

    public void Dispose()
    {
        m_log.Dispose();
        Directory.Delete(m_dir, true);
    }

    [Theory]
    [InlineData(40, 30, 540, 960)] // on the first monitor
    [InlineData(1300, 20, 900, 1000)] // wholly on the second
    [InlineData(0, 0, 1280, 1024)] // exactly the first monitor's size
    public void A_saved_place_that_fits_a_monitor_comes_back_as_it_was(int x, int y, int w, int h)
    {
        WindowPlacement.Save(file, new DesktopRect(x, y, w, h));
        Assert.Equal(new DesktopRect(x, y, w, h), WindowPlacement.LoadFitting(file, s_monitors));
        Assert.False(File.Exists(file + ".tmp"));
    }

    [Theory]
    [InlineData(-600, 40, 540, 960)] // left of every monitor
    [InlineData(1000, 40, 540, 960)] // across the edge of two monitors
    [InlineData(40, 300, 540, 960)] // runs off the bottom of the first
    [InlineData(5000, 5000, 540, 960)] // a monitor that is no longer connected
    public void A_place_that_fits_no_connected_monitor_is_not_restored(int x, int y, int w, int h)
    {
        WindowPlacement.Save(file, new DesktopRect(x, y, w, h));
        Assert.Null(WindowPlacement.LoadFitting(file, s_monitors));
        Assert.Null(WindowPlacement.LoadFitting(file, [])); // no monitor known at all
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1, 2, 3, 4]")]
    [InlineData("""{"x": 1, "y": 2, "width": 540}""")]
    [InlineData("""{"x": 1, "y": 2, "width": 540.5, "height": 960}""")]
    [InlineData("""{"x": "1", "y": 2, "width": 540, "height": 960}""")]
    [InlineData("""{"x": 1, "y": 2, "width": 0, "height": 960}""")]
    [InlineData("""{"x": 1, "y": 2, "width": -540, "height": 960}""")]
    [InlineData("""{"x": 1, "y": 2, "width": 540, "height": 99999999}""")]
    [InlineData("""{"x": 1, "y": 2, "width": 540, "height": 99999999999999}""")]
    public void A_damaged_file_is_ignored_with_a_warning_and_never_throws(string content)
    {
        File.WriteAllText(file, content);
        Assert.Null(WindowPlacement.LoadFitting(file, s_monitors));
        Assert.Single(m_log.Messages(LogLevel.Warning));
        Assert.Equal(content, File.ReadAllText(file)); // left as it was: the next close writes a good one
    }

    [Fact]
    public void No_file_and_an_oversized_file_answer_none()
    {
        Assert.Null(WindowPlacement.Load(file));
        Assert.Empty(m_log.Messages(LogLevel.Warning)); // a first start is nothing to warn about
        File.WriteAllText(file, "{\"x\": 1, \"y\": 2, \"width\": 540, \"height\": 960" + new string(' ', 10_000) + "}");
        Assert.Null(WindowPlacement.Load(file));
    }

    [Fact]
    public void Saving_over_an_old_place_replaces_it()
    {
        WindowPlacement.Save(file, new DesktopRect(1, 2, 540, 960));
        WindowPlacement.Save(file, new DesktopRect(30, 40, 720, 900));
        Assert.Equal(new DesktopRect(30, 40, 720, 900), WindowPlacement.Load(file));
    }
}
