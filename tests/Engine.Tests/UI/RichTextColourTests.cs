/*
 * Parses angle-tag colour markup over a white base style and checks the text and colour of the
 * resulting runs.
 */
using Engine.Maths;
using Engine.UI;

namespace Engine.Tests.UI;

public class RichTextColourTests
{
    /// <summary>
    /// The names differ in capitalisation, and hex pairs are read as red, green, blue: 10, 20, 30
    /// become 16, 32, 48.
    /// </summary>
    [Theory]
    [InlineData("<color=magenta>HairPBR</color> rest", "HairPBR", 255, 0, 255)]
    [InlineData("<color=Yellow>warn</color> rest", "warn", 255, 255, 0)]
    [InlineData("<color=#102030>hex</color> rest", "hex", 16, 32, 48)]
    public void Named_and_hex_colours_tint_their_run_and_the_closing_tag_goes_back(string text, string run, byte r, byte g, byte b)
    {
        var runs = TextMarkup.Parse(text, new TextStyle(Color.White, 20, false, false), angleTags: true);
        Assert.Equal(run, runs[0].Text);
        Assert.Equal(new Color32(r, g, b, 255), (Color32)runs[0].Style.Color);
        Assert.Equal((" rest", Color.White), (runs[1].Text, runs[1].Style.Color));
    }

    [Fact]
    public void An_unknown_colour_name_leaves_the_tag_as_text()
    {
        var runs = TextMarkup.Parse("<color=plaid>x</color>", new TextStyle(Color.White, 20, false, false), angleTags: true);
        // The runs are joined first, so the check holds however the parser divides the literal
        // tag.
        Assert.Contains("<color=plaid>", string.Concat(runs.Select(r => r.Text)));
    }
}
