/*
 * Checks how single settings are read from a JSON file: which values count as missing, and that an
 * unreadable file gives one error that does not quote its content. Each test points the static
 * GameSettings.path at its own file.
 */
namespace OrvanKite.Engine.Tests.Platform;

public sealed class GameSettingsTests : IDisposable
{
    private readonly string m_file = Path.Combine(Path.GetTempPath(), "ok-settings-" + Guid.NewGuid().ToString("N") + ".json");
    private readonly LogCapture m_log = new();

    public void Dispose()
    {
        m_log.Dispose();
        // The path is shared by the whole process, so it must return to the usual place for later
        // tests.
        GameSettings.path = Path.Combine(AppContext.BaseDirectory, GameSettings.FileName);
        File.Delete(m_file);
    }

    [Fact]
    public void Values_come_from_the_file_and_empty_or_missing_ones_answer_none()
    {
        // The number is present but is not a string, so it answers null like the blank one.
        File.WriteAllText(m_file, """{ "storeCryptoKey": "abc", "blank": "", "number": 5 }""");
        GameSettings.path = m_file;
        Assert.Equal("abc", GameSettings.Get("storeCryptoKey"));
        Assert.Null(GameSettings.Get("blank"));
        Assert.Null(GameSettings.Get("number"));
        Assert.Equal("d", GameSettings.Get("missing", "d"));
    }

    [Theory]
    [InlineData("{ \"storeCryptoKey\": \"hunter2-secret\" ")]
    [InlineData(null)]
    public void A_broken_or_missing_file_is_logged_without_its_content(string? content)
    {
        // With null no file is written, which makes the missing-file case.
        if (content is not null) File.WriteAllText(m_file, content);
        GameSettings.path = m_file;
        Assert.Null(GameSettings.Get("storeCryptoKey"));
        Assert.Single(m_log.Messages(LogLevel.Error));
        Assert.DoesNotContain(m_log.entries, e => e.message.Contains("hunter2"));
    }
}
