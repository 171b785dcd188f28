/*
 * Checks that a label given an integer matches one given the same digits as text. The first test
 * compares the digit writer, the counted length, the label and its draw command with the
 * invariant-culture string; the second follows the change counter while number and text replace
 * each other.
 */
using System.Globalization;
using Octile.Platform.Hosting;
using Octile.Platform.Rendering;
using Octile.Platform.UI;

namespace Octile.Tests.Rendering;

/// <summary>A label that shows a number: the same digits as the number's text, in the label, its draw command and its length.</summary>
public class NumberLabelTests
{
    /// <summary>
    /// The values sit where the length changes, such as 99 and 100, and at the ends of the range;
    /// int.MinValue has no positive counterpart in an int.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(10)]
    [InlineData(99)]
    [InlineData(100)]
    [InlineData(123_456)]
    [InlineData(-1)]
    [InlineData(-40)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void A_number_is_written_and_counted_as_its_text(int value)
    {
        string expected = value.ToString(CultureInfo.InvariantCulture);
        // The longest case, -2147483648, needs 11 characters.
        Span<char> buffer = stackalloc char[NumberDigits.MaxLength];
        Assert.Equal(expected, NumberDigits.Write(value, buffer).ToString());
        Assert.Equal(expected.Length, NumberDigits.Length(value));

        using var host = new HeadlessHost();
        TextLabel label = null!;
        // Build must run the callback before it returns, because the label is used straight away.
        host.World.Build(() => label = host.World.CreateObject("number").AddComponent<TextLabel>());
        label.SetNumber(value);
        var list = new FrameRecord();
        list.Begin(100, 100);
        label.Record(list);
        Assert.Equal(1, list.Count);
        Assert.Equal((expected, expected.Length, true), (label.Text, label.TextLength, label.ShowsNumber));
        // Built by hand from the value and not from label.Text, so Chars has to write the digits
        // into the buffer itself.
        var draw = new TextDraw(label, default, label.Color, string.Empty, label.FontSize, 1f, label.Align, 0f, default, 0f, value, true);
        Assert.Equal(expected, draw.Chars(buffer).ToString());
    }

    [Fact]
    public void A_text_set_after_a_number_is_shown_instead_and_each_change_is_counted()
    {
        using var host = new HeadlessHost();
        TextLabel label = null!;
        host.World.Build(() => label = host.World.CreateObject("number").AddComponent<TextLabel>());
        // Later counts are taken relative to this, so changes made during creation do not matter.
        int start = label.TextChanges;

        label.SetNumber(42);
        label.SetNumber(42);                 // the same number: no change
        int afterNumber = label.TextChanges;
        label.Text = "x";
        string x = label.Text;
        label.Text = x;                      // the same text: no change
        int afterText = label.TextChanges;
        label.SetNumber(42);                 // back to the number, which the text had replaced

        Assert.Equal((start + 1, start + 2, start + 3), (afterNumber, afterText, label.TextChanges));
        Assert.Equal(("42", true), (label.Text, label.ShowsNumber));
        label.Text = "";
        Assert.Equal((0, false), (label.TextLength, label.ShowsNumber));
    }
}
