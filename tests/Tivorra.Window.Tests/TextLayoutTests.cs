/*
 * Checks how text is fitted into a box by wrapping, shrinking and cutting with an ellipsis. Each
 * test goes through Fit, which fills in a TextRequest and hands TextLayout.Fit the fake Width
 * measure, so results depend on character counts and not on a real font. The expected sizes and
 * breaks therefore hold only while Width stays at half the font size per character.
 */
using Tivorra.Engine.Raylib;

namespace Tivorra.Window.Tests;

public class TextLayoutTests
{
    // Every character is half the font size wide: easy widths to reason about.
    private static float Width(string text, float size) => text.Length * size * 0.5f;

    private static TextBlock Fit(string text, float size, float boxW, float boxH, bool wrap = false, bool shrink = true, float min = 10)
        => TextLayout.Fit(new TextRequest(text, size, min, wrap, shrink, 1.2f, boxW, boxH), Width);

    [Fact]
    public void Text_that_fits_is_left_alone()
    {
        var b = Fit("Play", 20, 100, 30);
        Assert.Equal(new[] { "Play" }, b.Lines);
        Assert.Equal(20, b.FontSize);
    }

    [Fact]
    public void Shrinking_finds_the_largest_size_that_fits()
    {
        // 10 characters in 100 units: 20 fits exactly, anything larger does not.
        var b = Fit("abcdefghij", 32, 100, 40);
        Assert.InRange(b.FontSize, 19.8f, 20.1f);
        Assert.Equal("abcdefghij", b.Lines[0]);
    }

    [Fact]
    public void Below_the_smallest_size_a_line_ends_in_an_ellipsis()
    {
        // At the minimum of 16 each character is 8 wide, so the 26 characters need 208 units and
        // only 12 fit in 100.
        var b = Fit("a very long caption indeed", 24, 100, 30, min: 16);
        Assert.Equal(16, b.FontSize);
        Assert.EndsWith(TextLayout.Ellipsis, b.Lines[0]);
        Assert.True(Width(b.Lines[0], 16) <= 100.5f);
    }

    [Theory]
    [InlineData("one two three four", 60, new[] { "one two", "three four" })]
    [InlineData("one two three four", 40, new[] { "one two", "three", "four" })]
    [InlineData("one\ntwo three", 200, new[] { "one", "two three" })]
    [InlineData("abcdefghijkl", 30, new[] { "abcdef", "ghijkl" })]   // a word wider than the box breaks between letters
    public void Wrapping_breaks_at_spaces_and_line_breaks(string text, float width, string[] expected)
    {
        // At size 10 a character takes 5 units, so 60 holds 12: "one two three" has 13 and breaks
        // before "three".
        var b = Fit(text, 10, width, 500, wrap: true, shrink: false);
        Assert.Equal(expected, b.Lines);
    }

    [Fact]
    public void Wrapped_text_taller_than_its_box_shrinks_before_it_is_cut()
    {
        // At 20 a line holds 12 characters, giving three lines, at least 60 tall. Near 18.4, 13
        // characters fit and two lines suffice.
        var b = Fit("one two three four five six", 20, 120, 50, wrap: true);
        Assert.True(b.Height <= 50.5f);
        Assert.True(b.FontSize < 20);
        Assert.DoesNotContain(b.Lines, l => l.EndsWith(TextLayout.Ellipsis));
    }

    [Fact]
    public void Lines_that_cannot_fit_are_dropped_and_the_last_one_shows_it()
    {
        var b = Fit("one two three four five six seven eight", 20, 80, 45, wrap: true, shrink: false);
        Assert.Equal(2, b.Lines.Count);
        Assert.EndsWith(TextLayout.Ellipsis, b.Lines[^1]);
    }

    [Fact]
    public void Empty_text_makes_one_empty_line()
    {
        // The list holds one empty string and is not itself empty, so Lines[0] stays valid.
        var b = Fit("", 20, 100, 30);
        Assert.Equal(new[] { "" }, b.Lines);
    }
}
