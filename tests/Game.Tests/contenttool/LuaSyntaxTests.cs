/*
 * Feeds Lua snippets to LuaSyntax51.Check and compares its findings with a compact expected
 * string. The cases set text that must pass, such as later operators inside strings, comments and
 * long brackets, against syntax that Lua 5.1 lacks, such as integer division, goto and bitwise
 * operators. Findings are matched by index, so their order counts, and lines and columns start at
 * 1.
 */
using Tools;

namespace Game.Tests.ContentTool;

public class LuaSyntaxTests
{
    // Expected: each finding as "line:column text-in-its-message", separated by ';'; empty when 5.1 has it all.
    [Theory]
    [InlineData("-- a // b & c | d ~ e << f >> g goto ::x::\nx = 1", "")]
    [InlineData("local s = 'a // b & c | d ~ e << f >> g goto' .. \"::x:: 0x1p4\"", "")]
    [InlineData("--[[ goto\n :: // ]] x = 1", "")]
    [InlineData("--[==[ ]] // ]==] x = [=[ [[ ]=] .. [[ a \\z \\x41 ]]", "")]
    [InlineData("if a ~= b and #t >= 2 or c <= d then x = a .. b end local function f(...) return ... end", "")]
    [InlineData("x = 0x10 + 0XfF + 1e5 + .5 + 3.25e-2 + 1E+3 local goto_count, s = 1, 'it\\'s \\\\ \\n \\065'", "")]
    [InlineData("local x, y = 1, 2 if x < y then end local n = t.a < 2", "")]
    [InlineData("x = 7 // 2", "1:7 '//'")]
    [InlineData("goto done", "1:1 'goto'")]
    [InlineData("::done::", "1:1 labels")]
    [InlineData("x = a & b | c", "1:7 '&';1:11 '|'")]
    [InlineData("x = a ~ b y = ~a", "1:7 '~';1:15 '~'")]
    [InlineData("x = 1 << 2 y = 1 >> 2", "1:7 '<<';1:18 '>>'")]
    [InlineData("local x <const> = 5", "1:9 attributes")]
    [InlineData("local a, b <close> = f()", "1:12 attributes")]
    [InlineData("x = 0x1p4 y = 0x.8 z = 0xA.8P-1", "1:5 hexadecimal;1:15 hexadecimal;1:24 hexadecimal")]
    [InlineData("s = 'a\\z  b'", "1:7 '\\z'")]
    [InlineData("s = \"\\x41\" t = '\\u{48}'", "1:6 '\\x';1:17 '\\u")]
    [InlineData("s = [[ a [[ b ]]", "1:10 '[['")]
    [InlineData("--[[ a [[ b ]]", "1:8 '[['")]
    [InlineData("x = 1\n\n  y = 2 // 3", "3:9 '//'")]
    [InlineData("--[[\n\n]] x = 'a\\\nb' & c", "4:4 '&'")]
    public void RefusesWhatOnlyLaterVersionsHave(string source, string expected)
    {
        var found = LuaSyntax51.Check(source);
        // Splitting an empty string gives one empty element, not none, so the case without
        // findings is mapped to an empty array by hand.
        string[] want = expected.Length == 0 ? [] : expected.Split(';');
        Assert.True(want.Length == found.Count, $"expected [{expected}], found [{string.Join("; ", found)}]");
        for (int i = 0; i < want.Length; i++)
        {
            // Only the first space divides the parts: "1:7 '//'" gives "1:7" for an exact
            // comparison and "'//'" for a substring check, so the rest of the message may be
            // reworded freely.
            int space = want[i].IndexOf(' ');
            Assert.Equal(want[i][..space], $"{found[i].Line}:{found[i].Column}");
            Assert.Contains(want[i][(space + 1)..], found[i].Message, StringComparison.Ordinal);
        }
    }
}
