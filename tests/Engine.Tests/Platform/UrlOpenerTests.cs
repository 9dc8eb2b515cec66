/*
 * Checks which addresses UrlOpener.Open passes to its replaceable open delegate, and that a
 * refused address or a throwing delegate both come back as false.
 */
using OrvanKite.Engine;
using OrvanKite.Tests;

namespace OrvanKite.Engine.Tests.Platform;

public class UrlOpenerTests : EngineTest
{
    [Theory]
    [InlineData("https://orvankite.example/store/x", true)]
    [InlineData("http://127.0.0.1:50000/page", true)]
    [InlineData("  https://a.test/  ", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("market://details?id=com.x", false)]
    [InlineData("--help", false)]
    [InlineData("https", false)]
    [InlineData("", false)]
    public void Only_absolute_web_addresses_are_opened(string address, bool opened)
    {
        var seen = new List<Uri>();
        // Recording the Uri and returning true keeps a browser from starting. The count below then
        // shows that a refused address never got as far as the delegate.
        UrlOpener.current.open = uri => { seen.Add(uri); return true; };
        Assert.Equal(opened, UrlOpener.Open(address));
        Assert.Equal(opened ? 1 : 0, seen.Count);
    }

    [Fact]
    public void A_failing_opener_is_reported_not_thrown()
    {
        UrlOpener.current.open = _ => throw new InvalidOperationException("no browser");
        Assert.False(UrlOpener.Open("https://a.test/"));
    }
}
