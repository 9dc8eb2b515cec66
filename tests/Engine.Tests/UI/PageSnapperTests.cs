using System.Numerics;

namespace OrvanKite.Engine.Tests.UI;

public class PageSnapperTests : UITest
{
    private (PageSnapper snapper, RectTransform content, List<int> pages) MakePages(int count = 3)
    {
        var canvas = MakeCanvas();
        var view = Add<ScrollRect>(canvas, "Carousel", 0, 600, 1080, 800);
        view.gameObject.AddComponent<Image>();
        view.horizontal = true;
        view.vertical = false;
        view.viewport = (RectTransform)view.transform;
        var content = Box(view, "Pages", 0, 0, 1080 * count, 800);
        for (var i = 0; i < count; i++) Add<Image>(content, "Page " + i, 1080 * i, 0, 1080, 800);
        view.content = content;
        var snapper = view.gameObject.AddComponent<PageSnapper>();
        snapper.forwardButton = MakeButton(canvas, "Forward", 900, 100, 160, 160, new List<string>());
        var pages = new List<int>();
        snapper.onPageChanged.AddListener(pages.Add);
        engine.RunFrames(1);
        return (snapper, content, pages);
    }

    [Fact]
    public void The_forward_button_glides_to_the_next_page_and_switches_off_on_the_last()
    {
        var (snapper, content, pages) = MakePages();
        Tap(new Vector2(980, 180));
        engine.RunFrames(60);
        Assert.Equal(-1080f, content.anchoredPosition.X, 1);
        Tap(new Vector2(980, 180));
        Tap(new Vector2(980, 180)); // on the last page the button does nothing
        engine.RunFrames(60);
        Assert.Equal([1, 2], pages);
        Assert.Equal(-2160f, content.anchoredPosition.X, 1);
        Assert.False(snapper.forwardButton!.interactable);
    }

    public static TheoryData<float, int, int> Drags => new()
    {
        // finger travel (negative = to the left), frames it takes → page it settles on
        { -300f, 30, 0 },  // a slow, short drag falls back
        { -700f, 30, 1 },  // past halfway: the next page
        { -200f, 2, 1 },   // a quick flick turns the page though it is short
        { 300f, 2, 0 },    // flicking back from the first page stays on it
    };

    [Theory, MemberData(nameof(Drags))]
    public void Letting_go_settles_on_a_page(float travel, int frames, int expected)
    {
        var (snapper, content, _) = MakePages();
        Gesture(new Vector2(540, 1000), new Vector2(540 + travel, 1000), steps: frames);
        engine.RunFrames(90);
        Assert.Equal(expected, snapper.currentPage);
        Assert.Equal(-1080f * expected, content.anchoredPosition.X, 1);
    }
}
