/*
 * Checks a text field the way a player uses it, through simulated taps and key presses that
 * exercise the caret, the selection, the length limit and the end of an edit. MakeField builds the
 * field and runs a frame; Type and Press feed input and run frames, so the field has handled it
 * before the next assert. A tap must give the field focus before typing counts. The list handed to
 * MakeField gathers what onEndEdit reports, so comparing it whole checks the final text and the
 * number of reports together.
 */
using System.Numerics;

namespace OrvanKite.Engine.Tests.UI;

public class InputFieldTests : UITest
{
    // Headless metrics: 22 px a character at size 40; the text starts at x = 100.
    private InputField MakeField(List<string> ended, int limit = 0)
    {
        var canvas = MakeCanvas();
        var field = Add<InputField>(canvas, "Name", 100, 500, 800, 120);
        field.gameObject.AddComponent<Image>();
        var text = Add<Text>(field, "Text", 0, 0, 800, 120);
        text.fontSize = 40;
        text.alignment = TextAnchor.MiddleLeft;
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.raycastTarget = false;
        field.textComponent = text;
        field.characterLimit = limit;
        field.onEndEdit.AddListener(ended.Add);
        engine.RunFrames(1);
        return field;
    }

    private void Type(string s)
    {
        input.Type(s);
        engine.RunFrames(1);
    }

    private void Press(KeyCode key, bool shift = false)
    {
        // Shift stays down through the frame that handles the key; released sooner, an arrow would
        // move the caret without selecting.
        if (shift) input.KeyDown(KeyCode.LeftShift);
        input.Tap(key);
        engine.RunFrames(1);
        if (shift) input.KeyUp(KeyCode.LeftShift);
        engine.RunFrames(1);
    }

    [Fact]
    public void Typing_edits_at_the_caret_and_return_ends_the_edit_once()
    {
        var ended = new List<string>();
        var field = MakeField(ended);
        Type("ignored"); // not focused yet
        Tap(new Vector2(300, 560));
        Assert.True(field.isFocused);
        Type("Orvan");
        Press(KeyCode.Backspace);
        Assert.Equal("Orva", field.text);
        Press(KeyCode.LeftArrow);
        Press(KeyCode.LeftArrow);
        Type("X");
        Assert.Equal("OrXva", field.text);
        // The caret stands at 3, after the X, so two shifted steps select 3 to 5, which the next
        // typed character replaces.
        Press(KeyCode.RightArrow, shift: true);
        Press(KeyCode.RightArrow, shift: true);
        Assert.Equal("va", field.selectedText);
        Type("é");
        Assert.Equal("OrXé", field.text);
        Press(KeyCode.Return);
        Assert.False(field.isFocused);
        Assert.Equal(["OrXé"], ended);
        Type("more");
        Assert.Equal("OrXé", field.text);
    }

    [Fact]
    public void The_limit_caps_typing_and_a_tap_elsewhere_ends_the_edit()
    {
        var ended = new List<string>();
        var field = MakeField(ended, limit: 6);
        Tap(new Vector2(300, 560));
        Type("Kite");
        Type("Racer");
        Assert.Equal("KiteRa", field.text);
        // Assigning from code is cut to six characters too, even while the field has focus.
        field.text = "A much longer name";
        Assert.Equal("A much", field.text);
        Tap(new Vector2(500, 1500));
        Assert.False(field.isFocused);
        Assert.Equal(["A much"], ended);
    }

    [Fact]
    public void A_tap_puts_the_caret_between_the_nearest_characters()
    {
        var field = MakeField(new List<string>());
        field.text = "abcdef";
        // x is 150, which is 50 / 22 = 2.27 characters in, so the nearest gap is 2 and Delete
        // removes the c.
        Tap(new Vector2(100 + 22 * 2 + 6, 560));
        Assert.Equal(2, field.caretPosition);
        Press(KeyCode.Delete);
        Assert.Equal("abdef", field.text);
        Tap(new Vector2(880, 560));
        Assert.Equal(5, field.caretPosition); // past the end: the end
    }
}
