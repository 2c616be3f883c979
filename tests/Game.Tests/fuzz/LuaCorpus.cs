/*
 * Supplies what the Lua fuzz test needs: seed scripts, tokens to splice in, a harness and a
 * loader. Scripts joins the shipped files, in ordinal path order so that the list doesn't depend
 * on how the disk enumerates them, with the inline Sources. For each damaged copy the test
 * installs a Loader holding it, runs Harness, then asks for MainFile, and the loader answers with
 * the copy while other modules come through intact. Static fields initialise in textual order, so
 * Sources and ContentScripts must stay above Scripts, which reads both.
 */
using System.Text;
using Engine.Storage;
using Game.Bindings;

namespace Game.Tests.Fuzz;

/// <summary>
/// Scripts in the shape of the game's own (modules, classes over tables, the bindings, coroutines, JSON), with the
/// hard cases beside them: a syntax error, a runtime error, deep recursion, huge strings.
/// </summary>
public static class LuaCorpus
{
    /// <summary>
    /// Loader compares requested names with this constant and the test passes the same one to
    /// RunFile. Under another name the request would fall through to the shipped scripts, and the
    /// damaged copy would not run as the main file.
    /// </summary>
    public const string MainFile = "main.lua";
    /// <summary>
    /// 64 &lt;&lt; 20 is 67,108,864 bytes, the cap set on each ScriptState. The Lua test writes the
    /// same figure again as its AllocationSlack, so a change here does not carry over to it.
    /// </summary>
    public const long MemoryLimit = 64 << 20;

    /// <summary>A module every script may require; it comes from the loader unharmed.</summary>
    private const string Util = """
        local M = {}
        local family = { "王", "李", "张", "刘", "陈", "杨" }
        function M.name(club, n) return family[(club + n) % #family + 1] .. tostring(n) end
        function M.clamp(v, lo, hi) if v < lo then return lo elseif v > hi then return hi end return v end
        return M
        """;

    /// <summary>
    /// The first five scripts check themselves by assert or by returned values: in the third, the
    /// positions sum to 0.5, so the loaded chunk "return 0.5 * 2" gives 1.0; in the fourth, the odd
    /// numbers up to 10 leave n at 25, and t(21) goes through __call and __index to 42. The last
    /// two fail on purpose, one at compile time and one by indexing a nil stats. Scripts replaces
    /// {{Locals}} with v1 to v190, under Lua's limit of 200 locals in a function. There v1 takes n,
    /// and adding it after the call keeps forever from being a tail call, so its frames pile up.
    /// </summary>
    private static readonly string[] Sources =
    [
        """
        local util = require "util"
        local Club = {}
        Club.__index = Club
        function Club.new(id, name, league)
          return setmetatable({ id = id, name = name, league = league, players = {} }, Club)
        end
        function Club:add(name, number, rating)
          self.players[#self.players + 1] = { name = name, number = number, rating = util.clamp(rating, 40, 99) }
        end
        function Club:best(n)
          table.sort(self.players, function(a, b)
            if a.rating ~= b.rating then return a.rating > b.rating end
            return a.number < b.number
          end)
          local out = {}
          for i = 1, math.min(n, #self.players) do out[i] = self.players[i].name end
          return table.concat(out, ", ")
        end
        local clubs = {}
        for i = 1, 8 do
          local c = Club.new(1000 + i, string.format("俱乐部%02d", i), i % 3)
          for p = 1, 18 do c:add(util.name(i, p), p, (i * 7 + p * 13) % 100) end
          clubs[#clubs + 1] = c
        end
        local def = Config.ClubDefine.New()
        def.ID = clubs[1].id
        def.ClubName = clubs[1].name
        local lines = {}
        for _, c in ipairs(clubs) do lines[#lines + 1] = c.name .. ": " .. c:best(3) end
        local text = table.concat(lines, "\n")
        local count = 0
        for _ in text:gmatch("[^\n]+") do count = count + 1 end
        assert(count == #clubs, "one line per club")
        return def.ID, #text
        """,
        """
        local F, V = Revar.SFix, Revar.SVector3
        local pos = V.New(F.New(0), F.New(0), F.New(0))
        local step = V.New(F.New(3, 20), F.New(1, 40), F.New(0))
        for i = 1, 120 do
          pos = pos + step
          if i % 30 == 0 then step = V.New(step.x * F.New(9, 10), step.y * F.New(9, 10), step.z) end
        end
        local len = F.Sqrt(pos.x * pos.x + pos.y * pos.y)
        local bits = bit.band(bit.bxor(0x5A5A, len:GetRaw()), 0xFFFF)
        local angles = {}
        for d = 0, 360, 45 do angles[#angles + 1] = string.format("%.3f", math.sin(math.rad(d))) end
        return tostring(len), bit.tohex(bits, 4), F.Lerp(F.New(10), 1, 2):GetRaw(), table.concat(angles, " ")
        """,
        """
        local json = require "cjson"
        local state = { ticks = 0, log = {} }
        coroutine.start(function()
          for i = 1, 3 do
            coroutine.wait(0.5)
            state.ticks = state.ticks + 1
            state.log[#state.log + 1] = json.encode({ tick = i, name = "第" .. i .. "轮", ok = true })
          end
        end)
        local decoded = json.decode('{"players":[{"id":1,"pos":[1.5,2,-3]},{"id":2,"pos":[0,0,0]}],"name":"友谊赛"}')
        local sum = 0
        for _, p in ipairs(decoded.players) do
          for _, v in ipairs(p.pos) do sum = sum + v end
        end
        local f = loadstring("return " .. sum .. " * 2")
        local g = load("local a, b = ... return a .. b", "=joined", "t", {})
        return f(), g("x", "y"), decoded.name
        """,
        """
        local ok, err = pcall(function() error({ code = 42 }) end)
        assert(not ok and err.code == 42)
        local ok2, err2 = pcall(error, "plain", 0)
        local parts = {}
        for k, v in string.gmatch("a=1, b=2, c=3", "(%w+)=(%w+)") do parts[#parts + 1] = k .. v end
        local s = string.format("%s|%5.2f|%d|%x|%q", table.concat(parts), math.pi, 42, 255, "a\nb")
        local long = [==[
        a long string with ]] inside
        ]==]
        local doubled = s:gsub("%d", function(d) return tostring(d * 2) end)
        local n = 0
        for i = 1, 10 do
          if i % 2 == 0 then goto continue end
          n = n + i
          ::continue::
        end
        local t = setmetatable({}, { __index = function(_, k) return k * 2 end, __call = function(self, x) return self[x] end })
        return #doubled + #long + n, 0x10 + 1e2 + 7 // 2, t(21), ok2, err2, select("#", 1, nil, 3)
        """,
        """
        local function depth(n) if n == 0 then return 0 end return 1 + depth(n - 1) end
        local d = depth(180)
        -- Without end, in Lua (wide frames reach the stack's limit in a few thousand calls) and through native calls.
        local ok = pcall(function()
          local function forever(n)
            local {{Locals}} = n
            return forever(n + 1) + v1
          end
          return forever(1)
        end)
        assert(not ok)
        local function throughNative(n) return (string.gsub("x", "x", function() return throughNative(n + 1) end)) end
        assert(not pcall(throughNative, 1))
        local big = string.rep("ab", 500000)
        local t = {}
        for i = 1, 200 do t[i] = big:sub(i, i + 100) end
        local joined = table.concat(t)
        local tooBig = pcall(string.rep, "x", 1 << 40)
        local nested, cur = {}, nil
        cur = nested
        for i = 1, 150 do cur.next = { i = i } cur = cur.next end
        return d, #big, #joined, tooBig
        """,
        """
        local function broken(a, b
          return a + b
        end
        return broken(1, 2)
        """,
        """
        local player = { name = "门将", stats = nil }
        local function rating(p) return p.stats.rating * 2 end
        return rating(player)
        """,
    ];

    /// <summary>The game's own scripts in the checkout.</summary>
    private static readonly string ContentScripts = Path.Combine(Content.AnimationContentFixture.FindContent(), "lua");

    /// <summary>The shipped scripts first, then the shapes above.</summary>
    public static readonly IReadOnlyList<byte[]> Scripts =
    [
        .. Directory.GetFiles(ContentScripts, "*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal).Select(File.ReadAllBytes),
        .. Sources.Select(s => Encoding.UTF8.GetBytes(s.Replace("{{Locals}}", string.Join(", ", Enumerable.Range(1, 190).Select(i => "v" + i))))),
    ];

    public static readonly byte[][] Tokens = Mutator.Utf8(
        " end ", " function ", "(", ")", "{", "}", "[[", "]]", "--[[", "'", "\"", "..", "...", " local ", " return ", " nil ",
        "goto continue", "::x::", "1e309", "0x7fffffffffffffff", "math.mininteger", "1 << 62", "string.rep('x', 1e9)",
        " while true do end ", " coroutine.yield() ", " error() ", " collectgarbage() ", "setmetatable({}, { __gc = function() error('gc') end })",
        "pcall(", "select('#', ...)", "table.unpack({}, 1, 1e6)", "string.format('%99d', 1)", "load('\\27Lua')", "\\u{10FFFF}",
        "\\z", "\\255", "string.dump", "debug.getinfo(1)", "#", "~=", "//", "<close>", "<const>", "Revar.SFix.New(", "Config.ClubDefine.New()");

    /// <summary>
    /// Run before each copy: no output, no files of the test machine touched, nothing read from standard input, and an
    /// instruction budget (a damaged loop bound runs forever); once spent, it fails every thousand instructions.
    /// </summary>
    public const string Harness = """
        print = function() end
        io = nil
        os.remove, os.rename, os.tmpname, os.getenv = nil, nil, nil, nil
        dofile, loadfile = nil, nil
        local sethook, error = debug.sethook, error
        debug.sethook = nil
        local spent = false
        local function budget()
          if not spent then
            spent = true
            sethook(budget, "", 1000)
          end
          error("instruction budget spent", 2)
        end
        sethook(budget, "", 5000000)
        """;

    /// <summary>Gives the damaged copy as the main file, and the other modules (ours, the game's) unharmed.</summary>
    public sealed class Loader(byte[] main) : ScriptLoader
    {
        /// <summary>
        /// Encoded once and shared by all loaders. ReadFile hands out this very array, so a caller
        /// that wrote to it would change util for later copies.
        /// </summary>
        private static readonly byte[] UtilBytes = Encoding.UTF8.GetBytes(Util);

        /// <summary>
        /// Looks in a fixed order: the damaged copy, then util, then the shipped folder. The first
        /// two therefore hide shipped files of the same name. Null means that there is no such
        /// module.
        /// </summary>
        public override byte[]? ReadFile(string fileName, out string origin)
        {
            // Set before any return, so a name that is not found has an origin too; util.lua gets
            // "fuzz:util.lua".
            origin = "fuzz:" + fileName;
            // If the script itself asks for main.lua again, it gets the same damaged bytes and not
            // a shipped main file.
            if (fileName == MainFile) return main;
            if (fileName == "util.lua") return UtilBytes;
            // Path.Combine drops the folder when the second part is a rooted path, so this result
            // may be used only after the name check in the next statement.
            var shipped = Path.Combine(ContentScripts, fileName);
            // The check looks at the requested name and not at the combined path, and && runs it
            // before the disk is touched. A damaged require can ask for any name at all; one with
            // a problem gives null, just like a file that doesn't exist.
            return SafePath.Problem(fileName) == null && File.Exists(shipped) ? File.ReadAllBytes(shipped) : null;
        }
    }
}
