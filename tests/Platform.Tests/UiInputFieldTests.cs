/*
 * Tests the text field from focus to end of edit: the content filter, the character limit, caret
 * keys, events and the blinking caret. NewField builds a field and a button well away from it, so
 * that a test can focus one and leave it by clicking the other. Typed text reaches the field only
 * after a click has focused it, which is why the tests click first.
 */
using System.Numerics;
using Platform.Core;
using Platform.Input;
using Platform.UI;

public class UiInputFieldTests : UiFixture
{
    /// <summary>
    /// A limit of 0 means no limit. The field and the button lie 200 units above and below the
    /// centre, so their areas do not overlap.
    /// </summary>
    private InputField NewField(InputContentType type, int limit, out Button elsewhere)
    {
        var canvas = NewCanvas();
        var field = UiBuilder.InputField(canvas.Transform, "Field", "Amount", type, characterLimit: limit);
        field.Rect.Place(UiAnchor.Center, new Vector2(0f, 200f), new Vector2(400f, 72f));
        elsewhere = UiBuilder.Button(canvas.Transform, "Elsewhere", "X");
        elsewhere.Rect.Place(UiAnchor.Center, new Vector2(0f, -200f), new Vector2(200f, 80f));
        FrameLoop.Step();
        return field;
    }

    /// <summary>
    /// Characters are judged one by one against the text so far, and refused ones do not use up the
    /// limit: "-.-5" with limit 3 keeps '-' and '.', drops the second '-', and still has room for
    /// '5'.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.IntegerNumber, "12a3", 0, "123")]
    [InlineData(InputContentType.IntegerNumber, "-12", 0, "-12")]
    [InlineData(InputContentType.IntegerNumber, "1-2", 0, "12")]
    [InlineData(InputContentType.IntegerNumber, "--5", 0, "-5")]
    [InlineData(InputContentType.IntegerNumber, "3.5", 0, "35")]
    [InlineData(InputContentType.IntegerNumber, "123456", 4, "1234")]
    [InlineData(InputContentType.DecimalNumber, "3.14.15", 0, "3.1415")]
    [InlineData(InputContentType.DecimalNumber, "-0.5", 0, "-0.5")]
    [InlineData(InputContentType.DecimalNumber, "1,5e2", 0, "152")]
    [InlineData(InputContentType.DecimalNumber, "-.-5", 3, "-.5")]
    [InlineData(InputContentType.Alphanumeric, "ab c!9", 0, "abc9")]
    [InlineData(InputContentType.Standard, "hello world", 5, "hello")]
    public void Typing_goes_through_the_content_filter_and_the_limit(InputContentType type, string typed, int limit, string expected)
    {
        var field = NewField(type, limit, out _);
        string? ended = null;
        field.OnEndEdit += s => ended = s;

        Click(CenterOf(field));
        Assert.True(field.IsFocused);
        Type(typed);
        Assert.Equal(expected, field.Text);
        Assert.Equal(expected, field.TextComponent!.Value);
        // Enter gives up the focus and hands the filtered text, not the typed one, to OnEndEdit.
        Key(Platform.Input.Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal(expected, ended);
    }

    [Fact]
    public void Nothing_can_be_typed_in_front_of_a_leading_minus()
    {
        var field = NewField(InputContentType.IntegerNumber, 0, out _);
        Click(CenterOf(field));
        Type("-42");
        Key(Platform.Input.Key.Home);
        // The caret now stands before the minus, where a digit or a second minus would make the
        // number invalid, so both are dropped.
        Type("7-");
        Assert.Equal("-42", field.Text);
        // Deletes the minus and leaves "42" with the caret in front, so the 7 is now accepted
        // there.
        Key(Platform.Input.Key.Delete);
        Type("7");
        Assert.Equal("742", field.Text);
    }

    [Fact]
    public void Backspace_edits_and_a_press_elsewhere_ends_the_edit_once()
    {
        var field = NewField(InputContentType.Standard, 0, out var elsewhere);
        var ends = new List<string>();
        var changes = new List<string>();
        field.OnEndEdit += ends.Add;
        field.OnValueChanged += changes.Add;

        Type("abc"); // not focused yet: ignored
        Assert.Equal("", field.Text);
        Assert.True(field.Placeholder!.Enabled);

        Click(CenterOf(field));
        Type("abcd");
        Key(Platform.Input.Key.Backspace);
        Assert.Equal("abc", field.Text);
        Assert.False(field.Placeholder.Enabled);
        // The first click ends the edit. The second finds the field unfocused and must not raise
        // OnEndEdit again.
        Click(CenterOf(elsewhere));
        Click(CenterOf(elsewhere));
        Type("zz");
        Assert.Equal(new[] { "abc" }, ends);
        // Four letters typed in one frame raise a single change, and the backspace raises another.
        Assert.Equal(new[] { "abcd", "abc" }, changes);
        Assert.Equal("abc", field.Text);
    }

    [Fact]
    public void The_caret_blinks_on_real_time_while_focused()
    {
        var field = NewField(InputContentType.Standard, 0, out var elsewhere);
        Platform.Time.GameTime.TimeScale = 0f; // a paused game still edits
        Click(CenterOf(field));
        var seen = new HashSet<bool>();
        // Ninety frames are enough to catch the caret both on and off, which gives the set its two
        // values.
        for (int i = 0; i < 90; i++)
        {
            Frame(CenterOf(field), false);
            seen.Add(field.Caret!.Enabled);
        }
        Assert.Equal(2, seen.Count);
        Click(CenterOf(elsewhere));
        Frame(CenterOf(elsewhere), false);
        Assert.False(field.Caret!.Enabled);
    }

    [Fact]
    public void Text_set_in_code_is_filtered_too()
    {
        var field = NewField(InputContentType.DecimalNumber, 5, out _);
        // The second dot and the letter go first, leaving "12.3456", which the limit of 5 then
        // cuts to "12.34".
        field.Text = "12x.3.456";
        Assert.Equal("12.34", field.Text);
    }
}
