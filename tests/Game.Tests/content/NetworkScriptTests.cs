using System.Globalization;
using Game.Bindings;
using Game.Tests.Data.ConfigTables;
using Server;

namespace Game.Tests.Content;

/// <summary>
/// content/lua/logic/Protocol.lua and Network.lua: the message table the scripts hold against the local server's,
/// and the online exchange driven by the server's answers (the manager, root and buffer are script stand-ins that
/// note what they are asked).
/// </summary>
public sealed class NetworkScriptTests : IDisposable
{
    private readonly ScriptState _lua = new();

    public NetworkScriptTests()
    {
        Load("Protocol");
        Load("Network");
        // A buffer that keeps the typed values written to it, and reads back what a test put in.
        _lua.DoString("""
            Buffer = {}
            Buffer.__index = function(b, k)
              if type(k) == "string" and k:sub(1, 5) == "Write" then
                return function(self, v) self.log[#self.log + 1] = k:sub(6) .. "=" .. tostring(v) end
              elseif type(k) == "string" and k:sub(1, 4) == "Read" then
                return function(self) self.at = self.at + 1; return self.values[self.at] end
              end
            end
            function Buffer.New() return setmetatable({ log = {}, values = {}, at = 0 }, Buffer) end
            function Buffer.Over(...) local b = Buffer.New(); b.values = { ... }; return b end
            calls = {}
            local function recorder(name)
              return setmetatable({}, { __index = function(_, method)
                return function(self, ...)
                  local parts = {}
                  for i, v in ipairs({ ... }) do
                    parts[i] = type(v) == "table" and table.concat(v.log, " ") or tostring(v)
                  end
                  calls[#calls + 1] = name .. ":" .. method .. "(" .. table.concat(parts, ", ") .. ")"
                  if method == "GetClientTimeStampms" then return 1234.5 end
                end
              end })
            end
            Network.Use(recorder("net"), recorder("main"), Buffer)
            function Calls() local c = table.concat(calls, "\n"); calls = {}; return c end
            """, "=stand-ins");
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>An expression giving what the shipped module returns.</summary>
    private static string Module(string module) =>
        $"(function() {File.ReadAllText(Path.Combine(ConfigTestFiles.RepoRoot(), "content", "lua", "logic", module + ".lua"))}\nend)()";

    /// <summary>
    /// Storing the module in package.loaded makes a require of 'logic.&lt;name&gt;' return this
    /// same table instead of searching for a file. The global of the same name is for the test
    /// code.
    /// </summary>
    private void Load(string module) =>
        _lua.DoString($"package.loaded['logic.{module}'] = {Module(module)}\n{module} = package.loaded['logic.{module}']", "=" + module);

    /// <summary>
    /// Gives the first returned value as culture-independent text, or "" when the chunk returns
    /// nothing. An empty result of "return Calls()" therefore means no call was made.
    /// </summary>
    private string Run(string code) => Convert.ToString(_lua.DoString(code, "=test").FirstOrDefault(), CultureInfo.InvariantCulture) ?? "";

    [Fact]
    public void The_scripts_table_is_the_servers_table()
    {
        // Flattens each message to a line such as "LoginRequest 1001 userName:string", with "?"
        // after an optional field. Messages and fields are joined in list order, so a different
        // order fails as well as a different id or kind.
        string lua = Run("""
            local lines = {}
            for _, m in ipairs(Protocol.list) do
              local fields = {}
              for i, f in ipairs(m.fields) do fields[i] = f[1] .. ":" .. f[2] .. (f.optional and "?" or "") end
              lines[#lines + 1] = m.name .. " " .. m.id .. " " .. table.concat(fields, ",")
            end
            return table.concat(lines, "\n")
            """);
        string server = string.Join("\n", Protocol.All.Select(m =>
            $"{m.Name} {m.Id} " + string.Join(",", m.Fields.Select(f => $"{f.Name}:{f.Kind.ToString().ToLowerInvariant()}{(f.Optional ? "?" : "")}"))));
        Assert.Equal(server, lua);
    }

    // One sample of each kind, as the script writes it and as the server's writer takes it.
    private const string LuaSamples = "{ byte = 7, short = -2, int = -5, uint = 4000000000, float = 0.5, string = 'h\\195\\169llo', buffer = '\\1\\0\\255' }";

    /// <summary>
    /// These values must stay equal to LuaSamples. They sit where a wrong width or sign would show:
    /// 4000000000 is above the largest signed 32-bit number, 2147483647, the string holds a
    /// two-byte UTF-8 character, and the buffer has a zero in the middle that would cut it short if
    /// it were treated as zero-terminated text.
    /// </summary>
    private static object Sample(FieldKind kind) => kind switch
    {
        FieldKind.Byte => 7L,
        FieldKind.Short => -2L,
        FieldKind.Int => -5L,
        FieldKind.UInt => 4000000000L,
        FieldKind.Float => 0.5f,
        FieldKind.String => "héllo",
        _ => new byte[] { 1, 0, 255 },
    };

    /// <summary>
    /// The rows come from the server's own list, so a message added there is covered without
    /// touching this test.
    /// </summary>
    public static TheoryData<string> Messages() => [.. Protocol.All.Select(m => m.Name)];

    [Theory]
    [MemberData(nameof(Messages))]
    public void With_the_real_byte_buffer_the_script_writes_and_reads_the_servers_bytes(string name)
    {
        var layout = Protocol.All.Single(m => m.Name == name);
        using var bound = new ScriptState();
        ScriptBindings.Register(bound);
        bound.DoString("Protocol = " + Module("Protocol"), "=Protocol");
        var written = Assert.IsType<Game.Framework.Net.ByteBuffer>(bound.DoString($$"""
            local m, samples, values = Protocol.{{name}}, {{LuaSamples}}, {}
            for _, f in ipairs(m.fields) do values[f[1]] = samples[f[2]] end
            return Protocol.Write(LuaFramework.ByteBuffer.New(), m, values)
            """, "=write")[0]);
        var server = Protocol.Write(layout, [.. layout.Fields.Select(f => Sample(f.Kind))]).ToBytes();
        // Compared as hex so that a failure shows the differing bytes as readable text.
        Assert.Equal(Convert.ToHexString(server), Convert.ToHexString(written.ToBytes()));

        // ReadShort takes off the message id that Write puts in front, because Protocol.Read
        // expects the buffer to stand at the first field. Buffer fields are turned into hex, so
        // '\1\0\255' prints as 0100FF; the extra parentheses drop the count that gsub returns as a
        // second value.
        bound.DoString($$"""
            function readBack(b)
            local m = Protocol.{{name}}
            b:ReadShort()
            local v, parts = Protocol.Read(m, b), {}
            for _, f in ipairs(m.fields) do
              local x = v[f[1]]
              if f[2] == "buffer" then x = (x:gsub(".", function(c) return string.format("%02X", c:byte()) end)) end
              parts[#parts + 1] = f[1] .. "=" .. tostring(x)
            end
            return table.concat(parts, " ")
            end
            """, "=read");
        // Reads the server's bytes rather than the script's own, so a mistake made alike in the
        // script's writer and reader cannot cancel out.
        var read = bound.Call("readBack", new Game.Framework.Net.ByteBuffer(server))!;
        string expected = string.Join(" ", layout.Fields.Select(f => f.Name + "=" + (Sample(f.Kind) switch
        {
            byte[] bytes => Convert.ToHexString(bytes),
            float x => x.ToString(CultureInfo.InvariantCulture),
            var x => Convert.ToString(x, CultureInfo.InvariantCulture),
        })));
        Assert.Equal(expected, read.Single());
    }

    /// <summary>
    /// The two Input rows show an optional field: without check nothing is written for it, and with
    /// check = 7 a "Byte=7" follows. A required field left out is an error that names the message
    /// and the field.
    /// </summary>
    [Theory]
    [InlineData("Protocol.LoginRequest, { userName = 'ann' }", "Short=1001 String=ann")]
    [InlineData("Protocol.Input, { step = 4, word = 9, mode = -1 }", "Short=105 Int=4 Int=9 Short=-1")]
    [InlineData("Protocol.Input, { step = 4, word = 9, mode = 2, check = 7 }", "Short=105 Int=4 Int=9 Short=2 Byte=7")]
    [InlineData("Protocol.MatchRequest, {}", "Short=1008")]
    [InlineData("Protocol.LoginRequest, {}", "error:Protocol.Write: LoginRequest needs a value for userName")]
    public void Write_takes_the_layouts_kinds_in_order(string args, string expected)
    {
        string code = $"local b = Protocol.Write(Buffer.New(), {args}) return table.concat(b.log, ' ')";
        if (expected.StartsWith("error:", StringComparison.Ordinal))
        {
            var e = Assert.Throws<LuaScriptException>(() => Run(code));
            // Cuts off the six characters of "error:", which only mark the row as one that must
            // throw.
            Assert.Contains(expected[6..], e.Message);
            return;
        }
        Assert.Equal(expected, Run(code));
    }

    [Fact]
    public void Read_names_the_fields_and_gives_shorts_back_signed()
    {
        // Shorts arrive unsigned from the buffer and are folded back: 65535 - 65536 = -1, while
        // 32767, the largest positive short, stays as it is. The values start at word0, because
        // Read does not take the message id itself.
        Assert.Equal("7 -1 8 32767", Run("""
            local v = Protocol.Read(Protocol.Inputs, Buffer.Over(7, 65535, 8, 32767))
            return v.word0 .. " " .. v.mode0 .. " " .. v.word1 .. " " .. v.mode1
            """));
        // Id 203 belongs to two messages, and the flag picks between them: true gives MatchAuth,
        // false gives MatchAuthReply. An unknown id gives nil rather than an error.
        Assert.Equal("MatchAuth MatchAuthReply Inputs nil", Run("""
            local function n(m) return m and m.name or "nil" end
            return n(Protocol.ById(203, true)) .. " " .. n(Protocol.ById(203, false)) .. " " .. n(Protocol.ById(106, false)) .. " " .. n(Protocol.ById(4242, false))
            """));
    }

    [Fact]
    public void The_online_exchange_follows_the_servers_answers()
    {
        // Offline nothing answers.
        Run("Network.OnSocket(101, Buffer.New()) Network.OnCSSyncTime()");
        // Without a session, neither a socket event nor a time sync may reach the manager, and
        // neither may throw.
        Assert.Equal("", Run("return Calls()"));

        Run("Network.Login('127.0.0.1', 13000, 'ann')");
        // Login only opens the connection. The user name is held until event 101 arrives, and the
        // next step sends it.
        Assert.Equal("net:SendConnectLoginServer(127.0.0.1, 13000)", Run("return Calls()"));
        Run("Network.OnSocket(101, Buffer.New())");
        Assert.Equal("net:SendMessage(Short=1001 String=ann)", Run("return Calls()"));
        // The login reply carries host, port, a number and a key. The script leaves the login
        // server and connects to the given address, keeping 77 and the key for the next 101.
        Run("Network.OnSocket(1002, Buffer.Over('127.0.0.1', 8001, 77, 'KEY45678'))");
        Assert.Equal("net:CloseConnection()\nnet:SendConnectTo(127.0.0.1, 8001, false)", Run("return Calls()"));
        Run("Network.OnSocket(101, Buffer.New())");
        Assert.Equal(string.Join("\n",
            "net:SendMessage(Short=1004 UInt=77)",
            "net:BeginEncrypt(KEY45678)",
            "net:SendPing()",
            "main:GetClientTimeStampms()",
            "net:SendMessage(Short=1006 String=1234.500)",
            "main:StarHeartBeat()"), Run("return Calls()"));
        Run("Network.OnSocket(1005, Buffer.Over('ann')) Network.OnSocket(1007, Buffer.Over('5000', '1234.500', 8))");
        Assert.Equal("main:SyncTimeFunc(5000, 1234.500, 8)", Run("return Calls()"));
        Assert.Equal("game", Run("return Network.session.stage"));
        // Called without arguments, RequestMatch sends the bare message id. The unknown event 999
        // must leave no call behind, so only that one message is logged.
        Run("Network.RequestMatch() Network.OnSocket(999, Buffer.New())");
        Assert.Equal("net:SendMessage(Short=1008)", Run("return Calls()"));
    }

    [Fact]
    public void The_menus_online_match_logs_in_first_asks_after_the_entry_and_loads_the_servers_match()
    {
        // Stands in for the menu and the match module, keeping what the script passes them in the
        // globals started and online for the checks below.
        Run("""
            started = nil
            MainMenu = { OnlineMatchStart = function(m) started = m end }
            MatchModule = { SetOnline = function(on) online = on end }
            """);
        // AskMatch answers true even though only the login has begun; the three numbers are kept
        // for later.
        Assert.Equal("true", Run("return tostring(Network.AskMatch(3, 4, 15))"));
        // No session yet: the login at the local server first (no settings bound), the request held.
        Assert.Equal("net:SendConnectLoginServer(127.0.0.1, 13000)", Run("return Calls()"));
        // Plays the whole login in one go. The closing Calls() throws away its log, so the next
        // check sees only what event 1005 sets off.
        Run("Network.OnSocket(101, Buffer.New()) Network.OnSocket(1002, Buffer.Over('127.0.0.1', 8001, 77, '12345678')) Network.OnSocket(101, Buffer.New()) Calls()");
        Run("Network.OnSocket(1005, Buffer.Over('player'))");
        // The held request goes out once 1005 arrives, with the numbers given to AskMatch in the
        // same order.
        Assert.Equal("net:SendMessage(Short=1008 Int=3 Int=4 Int=15)", Run("return Calls()"));
        Assert.Equal("true", Run("return tostring(online)"));
        Run("Network.OnSocket(1021, Buffer.Over(99, 3, 4, 15, 1))");
        // The five values of message 1021 reach the menu as named fields: 99 becomes seed, 3 home,
        // 4 away, 15 define and 1 side.
        Assert.Equal("99 3 4 15 1", Run("return started.seed .. ' ' .. started.home .. ' ' .. started.away .. ' ' .. started.define .. ' ' .. started.side"));
        // In the game already, the next ask goes at once.
        Run("Network.AskMatch(1, 2, 10)");
        // The log holds no new connection, which shows that the existing session was reused.
        Assert.Equal("net:SendMessage(Short=1008 Int=1 Int=2 Int=10)", Run("return Calls()"));
    }

    [Fact]
    public void A_refused_login_stops_the_exchange()
    {
        Run("Network.Login('h', 1, '') Network.OnSocket(101, Buffer.New()) Network.OnSocket(1003, Buffer.Over('no user name'))");
        // The reason sent with 1003 is kept in the session next to the stage, so it can still be
        // read after the exchange has stopped.
        Assert.Equal("refused no user name", Run("return Network.session.stage .. ' ' .. Network.session.reason"));
        // Calls() first clears what the login attempt logged; otherwise the check for silence
        // would see those older calls.
        Run("Calls() Network.OnCSSyncTime()");
        Assert.Equal("", Run("return Calls()"));
    }

    [Fact]
    public void Without_bindings_the_online_functions_say_what_is_missing()
    {
        Run("Network.Use(nil, nil, nil) Network.Start()");
        var e = Assert.Throws<LuaScriptException>(() => Run("Network.Login('h', 1, 'x')"));
        Assert.Contains("Network.Login: no network manager", e.Message);
    }
}
