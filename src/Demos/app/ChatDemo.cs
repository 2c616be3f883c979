/*
 * Plays a scripted chat between two players in one process and shows what their Lua callbacks
 * recorded. Build calls Run, which creates the relay and the players, then drives them step by
 * step, waiting until each awaited effect shows in a player's recorded calls, SDK state or files.
 * One engine context is current at a time, so the chat helper and Lua calls go through Player.Do,
 * which switches to that player's context; Build switches back to the application's before it
 * prints or draws.
 */
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Core;
using Engine.Maths;
using Engine.Platform.Chat;
using Engine.Rendering;
using Game.Framework.Core;
using Game.Sdk.Chat;

namespace App;

/// <summary>
/// "--demo chat": a chat relay on 127.0.0.1 and two players' games in this process (each its own engine context
/// and Lua state), through a scripted exchange: room text, a private reply, a voice message downloaded and played.
/// Every call of the scripts' chat functions is printed (headless) or listed in two panels side by side (window),
/// then a hash of them all, the same on every run: the relay's clock is fixed.
/// </summary>
public static class ChatDemo
{
    /// <summary>
    /// Each callback becomes one line, its kind and arguments joined by '|'. Counting with
    /// select('#') keeps nil arguments, written as "nil", so later fields hold their positions. The
    /// table is global because Calls reads it from outside the chunk.
    /// </summary>
    private const string Script = """
        calls = {}
        local function record(kind, ...)
          local parts = { kind }
          for i = 1, select('#', ...) do parts[#parts + 1] = tostring((select(i, ...))) end
          calls[#calls + 1] = table.concat(parts, '|')
        end
        Game = {
          OnReceiveChatMessage = function(...) record('room', ...) end,
          OnReceivePrivateChatMessage = function(...) record('private', ...) end,
        }
        """;

    private sealed class Player : IDisposable
    {
        private readonly string _root = Directory.CreateTempSubdirectory("chat-demo-").FullName;
        /// <summary>
        /// Seconds on this player's SDK clock; it moves only through Hold, so durations don't
        /// depend on real time.
        /// </summary>
        private double _clock = 10;

        public Player(string name, int port)
        {
            Name = name;
            Ctx = EngineContext.CreateHeadless(new EngineOptions { DataRoot = Path.Combine(_root, "Data"), UserDataRoot = Path.Combine(_root, "User") });
            _ = new Node("GameManager");
            Lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
            Lua.lua!.DoString(Script);
            Sdk = LoopbackChatSdk.OverTcp(port);
            Sdk.Clock = () => _clock;
            ChatSdk.Current = Sdk;
        }

        public string Name { get; }
        public EngineContext Ctx { get; }
        public LuaManager Lua { get; }
        public LoopbackChatSdk Sdk { get; }

        public void Hold(double seconds) => _clock += seconds;

        /// <summary>
        /// Leaves the player's context current afterwards; a caller that needs another one must
        /// switch itself.
        /// </summary>
        public T Do<T>(Func<T> f)
        {
            Ctx.MakeCurrent();
            return f();
        }

        /// <summary>
        /// The lambda returns a value to bind to the generic overload; without it this method would
        /// call itself endlessly.
        /// </summary>
        public void Do(Action a) => Do(() => { a(); return 0; });

        /// <summary>
        /// Splitting an empty string gives one empty entry, which would count as a call, so no
        /// calls is handled apart.
        /// </summary>
        public List<string> Calls() => Do(() =>
        {
            var text = (string)Lua.lua!.DoString("return table.concat(calls, '\\n')")[0]!;
            return text.Length == 0 ? new List<string>() : [.. text.Split('\n')];
        });

        /// <summary>
        /// The context is made current and disposed last, after the SDK and the Lua state; the
        /// folder goes once they are closed.
        /// </summary>
        public void Dispose()
        {
            Ctx.MakeCurrent();
            Sdk.Dispose();
            Lua.Close();
            Ctx.Dispose();
            try { Directory.Delete(_root, true); } catch (IOException) { }
        }
    }

    private sealed class ChatDemoFailed(string message) : Exception(message);

    /// <summary>The exchange; per player its script calls.</summary>
    public static (List<string> Alice, List<string> Bob) Run()
    {
        // Port 0 lets the system pick a free port, which the players read from relay.Port.
        using var relay = new ChatRelay(0, static () => 1_750_000_000);
        using var alice = new Player("alice", relay.Port);
        using var bob = new Player("bob", relay.Port);
        var both = new[] { alice, bob };

        // Both players get a frame per round, since an exchange needs sender and receiver to
        // advance. After ten seconds the step's name is thrown.
        void Until(string what, Func<bool> done)
        {
            var end = DateTime.UtcNow.AddSeconds(10);
            while (!done())
            {
                if (DateTime.UtcNow > end) throw new ChatDemoFailed(what);
                foreach (var p in both) p.Do(() => p.Ctx.RunFrames(1));
                Thread.Sleep(1);
            }
        }

        foreach (var p in both)
            p.Do(() =>
            {
                YIMHelper.InitYIM("", "", "");
                YIMHelper.LoginYIM(p.Name);
            });
        Until("login", () => alice.Sdk.IsLoggedIn && bob.Sdk.IsLoggedIn);
        foreach (var p in both) p.Do(() => YIMHelper.JoinChatRoom());
        // The history query in each SDK's call list is the sign that joining got far enough to
        // send.
        Until("joining room 1001", () => both.All(p => p.Sdk.Calls.Any(c => c.Method == "QueryRoomHistory")));
        alice.Do(() => YIMHelper.SendChatMassage("1001", "Anyone up for a friendly on Saturday?", "alice"));
        // The sender's script records its own message too, so both counts rise.
        Until("the room text", () => bob.Calls().Count == 1 && alice.Calls().Count == 1);
        bob.Do(() => YIMHelper.SendPrivateChatMassage("alice", "Count me in. 3 pm?", "bob"));
        Until("the private reply", () => alice.Calls().Count == 2 && bob.Calls().Count == 2);
        alice.Do(() => YIMHelper.StarRecordAudio("1001", "alice", false));
        // Moves alice's clock from 10 to 12 between start and stop, giving a two-second recording
        // without waiting.
        alice.Hold(2);
        alice.Do(YIMHelper.StopRecordAndSendAudio);
        Until("the voice message", () => bob.Calls().Count == 3);
        // Bob's third call is the voice message; field 0 is the kind, so field 5 is the callback's
        // fifth argument.
        string id = bob.Calls()[2].Split('|')[5];
        string path = bob.Do(() => YIMHelper.GetAudioPath(id));
        bob.Do(() => YIMHelper.DownloadFile(id));
        Until("the voice download", () => File.Exists(path));
        bob.Do(() => YIMHelper.PlayAudio(id, 1f));
        Until("the playback", () => bob.Sdk.Calls.Any(c => c.Method == "PlayFile"));
        return (alice.Calls(), bob.Calls());
    }

    /// <summary>
    /// Keeps 16 hex digits, the first 8 bytes of the SHA-256; line order matters.
    /// </summary>
    public static string Hash(IEnumerable<string> lines) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(string.Join("\n", lines))))[..16].ToLowerInvariant();

    public static void Build(bool headless)
    {
        var app = EngineContext.Current;
        List<string> lines;
        try
        {
            var (a, b) = Run();
            lines = [.. a.Select(c => "alice " + c), .. b.Select(c => "bob " + c)];
        }
        catch (ChatDemoFailed e)
        {
            app.MakeCurrent();
            Console.WriteLine("chat demo failed: " + e.Message);
            Application.Quit();
            return;
        }
        app.MakeCurrent();
        if (headless)
        {
            foreach (var line in lines) Console.WriteLine(line);
            Console.WriteLine("hash " + Hash(lines));
            Application.Quit();
            return;
        }
        Panel("alice", lines.Where(l => l.StartsWith("alice ", StringComparison.Ordinal)).Select(l => l[6..]), 20f);
        Panel("bob", lines.Where(l => l.StartsWith("bob ", StringComparison.Ordinal)).Select(l => l[4..]), Screen.Width / 2f + 10f);
    }

    private static void Panel(string player, IEnumerable<string> calls, float x)
    {
        var title = new Node("ChatTitle-" + player).AddComponent<ScreenText>();
        title.Position = new Vector2(x, 20f);
        title.Size = 28f;
        title.Color = new Color(1f, 0.85f, 0.2f);
        title.Text = player + "'s chat";
        int row = 0;
        foreach (var call in calls)
        {
            var f = call.Split('|');
            bool voice = f.Length > 4 && f[4] == "true";
            // Over five fields, the last names the sender; exactly four ending in "0", as in
            // "room|Hi|x|0", gives "me"; the rest show as history.
            string who = f.Length > 5 ? f[^1] : f.Length == 4 && f[3] == "0" ? "me" : "history";
            var line = new Node($"ChatLine-{player}-{row}").AddComponent<ScreenText>();
            line.Position = new Vector2(x, 70f + row * 34f);
            line.Size = 20f;
            line.Color = f[0] == "private" ? new Color(0.6f, 0.85f, 1f) : Color.White;
            line.Text = $"[{f[0]}] {who}: " + (voice ? $"(voice message {f[5]}, played)" : f[1]);
            row++;
        }
    }
}
