/*
 * Checks text from font files through to draw commands. Coverage and run splitting are tested
 * against the fonts in the checkout, while markup parsing and line breaking work on plain strings.
 * The placement tests open a UiFixture, add a UiText to the root, build a UiDrawList and read the
 * rectangle of its text command. Their expected positions rest on measurers with fixed character
 * widths, so they do not depend on real font metrics.
 */
using System.Numerics;
using Engine.Maths;
using Engine.UI;

namespace Engine.Tests.UI;

public class FontAndTextTests
{
    /// <summary>
    /// Climbs from the folder of the test binaries until a parent holds content/fonts, and throws
    /// once it has passed the root.
    /// </summary>
    private static string FontsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var f = Path.Combine(dir.FullName, "content", "fonts");
            if (Directory.Exists(f)) return f;
        }
        throw new DirectoryNotFoundException("content/fonts not found above the test folder");
    }

    // Texts of the kind the game shows: menus, match events, player names, full-width punctuation.
    [Theory]
    [InlineData("欢迎来到足球经理！今天的对手是红星队，比赛在晚上八点开始。")]
    [InlineData("射门！球进了——比分 2:1，第 89 分钟。")]
    [InlineData("王大力 · 前锋 · 能力 87（状态：良好）")]
    [InlineData("Loading 加载中… 100%")]
    [InlineData("《足球经理》“冠军”之路")]
    public void TheShippedFontsHaveAGlyphForEveryCharacter(string text)
    {
        var lib = new FontLibrary(FontsFolder());
        // The regular and bold chains may hold different files, so each must cover the text by
        // itself.
        foreach (var bold in new[] { false, true })
        {
            var chain = lib.Chain("Source Han Sans CN Normal", bold);
            Assert.True(chain.Count >= 2, "a Latin and a CJK file");
            // Iterates whole code points, so a character stored as a surrogate pair is looked up
            // once. Spaces and control characters are skipped because they need no glyph.
            foreach (var r in text.EnumerateRunes())
                if (r.Value > 32) Assert.True(chain.Any(f => f.Coverage.Contains(r.Value)), $"no glyph for U+{r.Value:X4} '{r}'");
        }
    }

    [Fact]
    public void MixedTextsSplitIntoLatinAndCjkRuns()
    {
        var lib = new FontLibrary(FontsFolder());
        var chain = lib.Chain("YaHei");
        var runs = FontLibrary.Split("能力 87 分", chain);
        // A space stays with the run before it, so it does not start a run of its own.
        Assert.Equal(["能力 ", "87 ", "分"], runs.Select(r => r.Text));
        // The chain has the Latin file first and the CJK file second. The digits go to the first
        // file, and the Chinese characters fall through to the second.
        Assert.Same(chain[1], runs[0].File);
        Assert.Same(chain[0], runs[1].File);
        Assert.Equal("能力 87 分", string.Concat(runs.Select(r => r.Text)));
    }

    [Fact]
    public void AFileThatIsNotAFontIsReportedNotCrashing()
    {
        Assert.Throws<InvalidDataException>(() => FontCoverage.Read(new byte[40]));
        // The right signature for a font collection with nothing but zeros after it, so checking
        // the tag alone is not enough to reject it.
        Assert.Throws<InvalidDataException>(() => FontCoverage.Read("ttcf\0\0\0\0\0\0\0\0"u8.ToArray()));
        Assert.Throws<InvalidDataException>(() => FontCoverage.Read([1, 2]));
    }

    private static readonly TextStyle Base = new(Color.Black, 20, false, false);

    [Fact]
    public void MarkupGivesStyledRunsAndLeavesUnknownTagsAsText()
    {
        var runs = TextMarkup.Parse("a[color=#ff0000,#00ff00]红[b]粗[/b][/color][size=30]大[/size][x]", Base);
        // Tags vanish from the text and each style change starts a new run. The unknown tag
        // survives in the base style, since the earlier tags have been closed.
        Assert.Equal(["a", "红", "粗", "大", "[x]"], runs.Select(r => r.Text));
        Assert.Equal(new Color(1, 0, 0), runs[1].Style.Color);
        // The first colour of the pair is the run's colour and the second its gradient end.
        Assert.Equal(new Color(0, 1, 0), runs[1].Style.GradientEnd);
        Assert.True(runs[2].Style.Bold);
        // The nested bold tag adds to the enclosing colour and does not reset it.
        Assert.Equal(new Color(1, 0, 0), runs[2].Style.Color);
        Assert.Equal(30f, runs[3].Style.Size);
        Assert.Equal(Color.Black, runs[4].Style.Color);

        var rich = TextMarkup.Parse("<b>B</b><color=#80112233>c</color>", Base, angleTags: true);
        Assert.True(rich[0].Style.Bold);
        // Eight hex digits put alpha first, so 80 is the alpha here, whereas Color32 takes it
        // last.
        Assert.Equal(new Color32(0x11, 0x22, 0x33, 0x80), (Color32)rich[1].Style.Color);
    }

    [Theory]
    [InlineData("足球经理比赛", 60f, new[] { "足球经理比赛" }, float.PositiveInfinity)]
    [InlineData("足球经理比赛", 60f, new[] { "足球经", "理比赛" }, 60f)]       // CJK breaks anywhere
    [InlineData("the red team", 60f, new[] { "the red", "team" }, 75f)]   // Latin at the space
    [InlineData("一\n二", 20f, new[] { "一", "二" }, float.PositiveInfinity)]
    public void LinesBreakAtNewlinesAndAtTheWidth(string text, float _, string[] lines, float width)
    {
        // At size 20 a CJK character is 20 wide and a Latin one 10. Three CJK characters fill a
        // width of 60 exactly, and "the red" takes 70 of 75.
        var lay = TextLayout.Build([new TextRun(text, Base)], "f", width, 1.2f, 0, FixedAdvanceMeasurer.Instance);
        // A line may consist of several segments, so those sharing a Y are joined before
        // comparing.
        var byLine = lay.Segments.GroupBy(s => s.Position.Y).Select(g => string.Concat(g.Select(s => s.Text))).ToArray();
        Assert.Equal(lines, byLine);
        Assert.Equal(lines.Length * 24f, lay.Size.Y, 3);
    }

    [Fact]
    public void TextAlignmentPlacesTheLineInTheBox()
    {
        using var f = new UiFixture();
        var t = new UiText { Text = "足球", FontSize = 20, Width = 100, Height = 50, Align = TextAlign.Right, VerticalAlign = VerticalAlign.Middle };
        UiRoot.Instance.AddChild(t);
        var list = new UiDrawList();
        list.Build(f.Ctx);
        var cmd = Assert.Single(list.Commands, c => c.Kind == UiDrawKind.Text);
        // Two characters are 40 wide and one line is 24 high, so x = 100 − 40 and y = (50 − 24) /
        // 2.
        Assert.Equal(new Vector2(60, 13), new Vector2(cmd.Rect.X, cmd.Rect.Y));

        t.Markup = true;
        t.Text = "[color=#ff0000,#00ff00][i]足[/i][/color]球";
        list.Build(f.Ctx);
        var styled = list.Commands.Where(c => c.Kind == UiDrawKind.Text).ToList();
        Assert.Equal((true, (Color?)new Color(0, 1, 0)), (styled[0].Italic, styled[0].GradientEnd));
        // Closing the tags clears the italic and the gradient for the next run.
        Assert.Equal((false, (Color?)null), (styled[1].Italic, styled[1].GradientEnd));

        var auto = new UiText { Text = "ab足", FontSize = 20, AutoSize = true };
        UiRoot.Instance.AddChild(auto);
        f.Frame();
        // Two Latin characters at 10 and one CJK at 20 give the width of 40.
        Assert.Equal(new Vector2(40, 24), auto.Size);
    }

    // A bold face is wider: 12 px a character against 10 px in the regular one.
    private sealed class WideBoldMeasurer : ITextMeasurer
    {
        /// <summary>
        /// The overload without a weight answers for the regular face, so a layout that drops the
        /// bold flag gets 60 instead of 72 for "ENGINE".
        /// </summary>
        public float MeasureWidth(string text, string font, float size) => MeasureWidth(text, font, size, false);
        public float MeasureWidth(string text, string font, float size, bool bold) => text.Length * (bold ? 12f : 10f);
    }

    // Bold text measured in the regular face overran the right edge of its box and sat off centre.
    [Theory]
    [InlineData(TextAlign.Right, false, 140f)]
    [InlineData(TextAlign.Right, true, 128f)]
    [InlineData(TextAlign.Center, true, 64f)]
    [InlineData(TextAlign.Left, true, 0f)]
    public void BoldTextIsLaidOutAtTheWidthOfTheBoldFace(TextAlign align, bool bold, float x)
    {
        using var f = new UiFixture();
        UiStage.SetTextMeasurer(new WideBoldMeasurer());
        var t = new UiText { Text = "ENGINE", FontSize = 20, Width = 200, Height = 30, Align = align, Bold = bold };
        UiRoot.Instance.AddChild(t);
        var list = new UiDrawList();
        list.Build(f.Ctx);
        var cmd = Assert.Single(list.Commands, c => c.Kind == UiDrawKind.Text);
        // Bold is 6 × 12 = 72 wide: right gives 200 − 72 = 128 and centre 128 / 2 = 64. Regular is
        // 60 wide, hence 140.
        Assert.Equal(x, cmd.Rect.X, 3);
        Assert.Equal(bold ? 72f : 60f, t.TextLayout.Size.X, 3);
    }
}
