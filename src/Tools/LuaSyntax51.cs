/*
 * Finds syntax in Lua source text that a 5.4 compiler accepts but Lua 5.1 does not. Check makes
 * one Scanner per source, and its Run loop goes from start to end, letting the first characters at
 * _pos choose the reader: comment, long text, quoted text, number, name or operator. The readers
 * share _pos and the line counters, and each leaves _pos behind what it consumed. Everything but
 * whitespace and comments is also passed to Token, which remembers just enough of a "local"
 * statement to tell an attribute from a comparison.
 */
namespace Tools;

/// <summary>A place where a script uses a form Lua 5.1 does not have: 1-based line and column.</summary>
public readonly record struct LuaSyntaxFinding(int Line, int Column, string Message)
{
    /// <summary>
    /// LuaScriptStep puts the file and a colon in front, so a finding reads
    /// "lua/logic/Game.lua:3:7: message".
    /// </summary>
    public override string ToString() => $"{Line}:{Column}: {Message}";
}

/// <summary>
/// The forms that Lua 5.2 and later added and that our Lua 5.4 host compiles, although 5.1 refused them or read
/// them otherwise: goto and labels, integer division, the bitwise operators, local attributes, hexadecimal
/// floats, the \z, \x and \u escapes, and a [[ inside a [[...]] text. A scan over tokens: strings and comments
/// are skipped, nothing is parsed, so it runs on scripts the compiler accepts.
/// </summary>
public static class LuaSyntax51
{
    /// <summary>
    /// Returns an empty list when nothing was found. Findings are collected, not thrown, so one
    /// pass reports them all. LuaScriptStep calls this only after the compiler accepted the same
    /// text, which is why unfinished strings or brackets get no message here.
    /// </summary>
    public static IReadOnlyList<LuaSyntaxFinding> Check(string source)
    {
        var scan = new Scanner(source);
        scan.Run();
        return scan.Findings;
    }

    private sealed class Scanner(string s)
    {
        public readonly List<LuaSyntaxFinding> Findings = [];
        /// <summary>
        /// _pos is the offset of the next unread character, and _lineStart the offset at which line
        /// _line begins. Whoever moves _pos past a '\n' must call NewLine for it exactly once, or
        /// every later finding names the wrong line.
        /// </summary>
        private int _pos, _line = 1, _lineStart;

        // After "local": 1 = a name may come, 2 = a name came (an attribute would follow now).
        private int _localState;

        /// <summary>
        /// Looks ahead without a bounds check: past the end it gives '\0', which matches no digit,
        /// letter or operator, so loops that test At for such characters stop there.
        /// </summary>
        private char At(int i) => i < s.Length ? s[i] : '\0';

        private void Report(int at, string message)
        {
            // The line and column of an offset on the current line or an earlier one.
            int line = _line, start = _lineStart;
            if (at < start)
            {
                line = 1;
                start = 0;
                for (int i = 0; i < at; i++)
                    if (s[i] == '\n') { line++; start = i + 1; }
            }
            // Offsets count from 0 and columns from 1: in "x = 1 // 2" on the first line the first
            // '/' has offset 6, so its column is 7.
            Findings.Add(new LuaSyntaxFinding(line, at - start + 1, message));
        }

        /// <summary>
        /// Takes the offset of the '\n' itself and leaves _pos alone; the caller still has to step
        /// over the character.
        /// </summary>
        private void NewLine(int at)
        {
            _line++;
            _lineStart = at + 1;
        }

        public void Run()
        {
            // Decoding keeps a byte order mark as a character, so it is passed here; the '#' test
            // below then sees the first real character.
            if (s.StartsWith('\uFEFF')) _pos = 1;
            if (At(_pos) == '#') SkipToLineEnd(); // a first "#!" line, as the loader skips it
            while (_pos < s.Length)
            {
                char c = s[_pos];
                if (c == '\n') { NewLine(_pos); _pos++; continue; }
                if (char.IsWhiteSpace(c)) { _pos++; continue; }
                if (c == '-' && At(_pos + 1) == '-')
                {
                    _pos += 2;
                    // The level is measured after the "--", so "--[==[" opens a comment over
                    // several lines, while "--[x" gives -1 and ends with its line. No Token call
                    // follows: a comment between "local" and its name must not disturb
                    // _localState.
                    int level = LongBracket(_pos);
                    if (level >= 0) LongText(level);
                    else SkipToLineEnd();
                    continue;
                }
                if (c == '[')
                {
                    int level = LongBracket(_pos);
                    if (level >= 0)
                    {
                        LongText(level);
                        Token(isName: false, text: "[[");
                        continue;
                    }
                }
                if (c is '"' or '\'') { ShortText(c); Token(false, "\""); continue; }
                // Has to come before Operator, so that ".5" is read as a number while ".." and a
                // field's '.' still reach Operator.
                if (char.IsAsciiDigit(c) || (c == '.' && char.IsAsciiDigit(At(_pos + 1)))) { Number(); Token(false, "0"); continue; }
                if (char.IsAsciiLetter(c) || c == '_')
                {
                    int start = _pos;
                    while (_pos < s.Length && (char.IsAsciiLetterOrDigit(s[_pos]) || s[_pos] == '_')) _pos++;
                    string name = s[start.._pos];
                    // Strings and comments are consumed before this point, so only a bare word can
                    // match.
                    if (name == "goto") Report(start, "'goto' is not Lua 5.1");
                    Token(true, name);
                    continue;
                }
                Operator(c);
            }
        }

        /// <summary>
        /// Advances _localState by one token. "local a, b &lt;const&gt;" goes 1, 2 at a, 1 at the
        /// comma, 2 at b, and the '&lt;' is then an attribute. In "local x = a &lt; b" the '=' sets
        /// 0, so that '&lt;' stays a comparison; "local function" sets 0 as well.
        /// </summary>
        private void Token(bool isName, string text)
        {
            if (isName && text == "local") { _localState = 1; return; }
            if (_localState == 1) _localState = isName && text != "function" ? 2 : 0;
            else if (_localState == 2) _localState = text == "," ? 1 : 0;
        }

        private void Operator(char c)
        {
            int at = _pos;
            char n = At(_pos + 1);
            string? problem = null;
            int length = 1;
            // Case order matters: the two-character forms are tried before the single ones, so
            // "~=" is not taken for '~' and "<<" is one finding, not two. A character without a
            // case is one unit long and passes without a finding, so the scan still advances.
            switch (c)
            {
                case '/' when n == '/': problem = "'//' (integer division) is not Lua 5.1"; length = 2; break;
                case ':' when n == ':': problem = "labels ('::') are not Lua 5.1"; length = 2; break;
                case '&': problem = "'&' is not Lua 5.1 (use bit.band)"; break;
                case '|': problem = "'|' is not Lua 5.1 (use bit.bor)"; break;
                case '~' when n == '=': length = 2; break;
                case '~': problem = "'~' is not Lua 5.1 (use bit.bxor or bit.bnot)"; break;
                case '<' when n == '<': problem = "'<<' is not Lua 5.1 (use bit.lshift)"; length = 2; break;
                case '>' when n == '>': problem = "'>>' is not Lua 5.1 (use bit.rshift)"; length = 2; break;
                case '<' when _localState == 2: problem = "local attributes ('<const>', '<close>') are not Lua 5.1"; break;
                case '<' or '>' or '=' when n == '=': length = 2; break;
                case '.' when n == '.': length = At(_pos + 2) == '.' ? 3 : 2; break;
            }
            if (problem != null) Report(at, problem);
            _pos += length;
            if (c == ':' && length == 2) SkipLabelEnd();
            // Comes after the switch because the '<' case needs the state left by the previous
            // token, which this call replaces.
            Token(false, s.Substring(at, length));
        }

        // "::name::" is one finding: past the name and the closing "::" when they follow.
        private void SkipLabelEnd()
        {
            // A separate index looks ahead, and _pos moves only if the whole "name::" is there.
            // For "::a::" at offset 0, _pos goes from 2 to 5, so the closing "::" is not reported
            // again. Line ends are not crossed, so no NewLine is needed.
            int j = _pos;
            while (At(j) is ' ' or '\t') j++;
            if (!(char.IsAsciiLetter(At(j)) || At(j) == '_')) return;
            while (char.IsAsciiLetterOrDigit(At(j)) || At(j) == '_') j++;
            while (At(j) is ' ' or '\t') j++;
            if (At(j) == ':' && At(j + 1) == ':') _pos = j + 2;
        }

        private void SkipToLineEnd()
        {
            while (_pos < s.Length && s[_pos] != '\n') _pos++;
        }

        // The level of a long bracket "[==[" starting at i, or -1.
        private int LongBracket(int i)
        {
            if (At(i) != '[') return -1;
            int j = i + 1;
            while (At(j) == '=') j++;
            // Counts the '=' signs between the brackets: "[[" gives 0, "[==[" gives 2, and "[=x"
            // or an index such as "[i]" gives -1.
            return At(j) == '[' ? j - i - 1 : -1;
        }

        private void LongText(int level)
        {
            // Skips the opening bracket, which is two '[' and level '=' signs.
            _pos += level + 2;
            while (_pos < s.Length)
            {
                char c = s[_pos];
                if (c == '\n') { NewLine(_pos); _pos++; continue; }
                if (c == ']')
                {
                    int j = _pos + 1;
                    while (At(j) == '=') j++;
                    // Only a closing bracket of the same level ends the text. Otherwise the scan
                    // moves on by one character, since the second ']' may start the real end: at
                    // level 1, "]]=]" closes from its second character.
                    if (At(j) == ']' && j - _pos - 1 == level) { _pos = j + 1; return; }
                }
                if (c == '[' && level == 0 && LongBracket(_pos) == 0)
                    Report(_pos, "'[[' inside a [[...]] text is not Lua 5.1");
                _pos++;
            }
        }

        private void ShortText(char quote)
        {
            _pos++;
            // A bare line end stops the loop unread, leaving it for Run to count.
            while (_pos < s.Length && s[_pos] != quote && s[_pos] != '\n')
            {
                if (s[_pos] == '\\')
                {
                    char e = At(_pos + 1);
                    string? problem = e switch
                    {
                        'z' => "the '\\z' escape is not Lua 5.1",
                        'x' => "the '\\x' escape is not Lua 5.1 (use decimal '\\ddd')",
                        'u' => "the '\\u{...}' escape is not Lua 5.1",
                        _ => null,
                    };
                    if (problem != null) Report(_pos, problem);
                    if (e == '\n') NewLine(_pos + 1);
                    // Backslash and next character go together, so an escaped quote does not end
                    // the text and the second half of a double backslash starts no new escape.
                    _pos += 2;
                    continue;
                }
                _pos++;
            }
            if (_pos < s.Length && s[_pos] == quote) _pos++;
        }

        private void Number()
        {
            int start = _pos;
            // Hexadecimal needs its own branch because 'e' is a digit there: "0x1e+1" ends before
            // the '+', while in "1e+1" the sign belongs to the number. "0xFF" passes; "0xA.8" and
            // "0x1p4" are reported.
            if (s[_pos] == '0' && At(_pos + 1) is 'x' or 'X')
            {
                _pos += 2;
                bool fraction = false;
                while (_pos < s.Length && (char.IsAsciiHexDigit(s[_pos]) || s[_pos] == '.'))
                {
                    if (s[_pos] == '.') fraction = true;
                    _pos++;
                }
                bool exponent = At(_pos) is 'p' or 'P';
                if (exponent)
                {
                    _pos++;
                    if (At(_pos) is '+' or '-') _pos++;
                    while (char.IsAsciiDigit(At(_pos))) _pos++;
                }
                if (fraction || exponent) Report(start, "hexadecimal floats are not Lua 5.1");
                return;
            }
            while (_pos < s.Length && (char.IsAsciiDigit(s[_pos]) || s[_pos] == '.')) _pos++;
            if (At(_pos) is 'e' or 'E')
            {
                _pos++;
                if (At(_pos) is '+' or '-') _pos++;
                while (char.IsAsciiDigit(At(_pos))) _pos++;
            }
        }
    }
}
