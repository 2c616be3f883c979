using Engine;
using Engine.Audio;
using Engine.Core;
using Engine.Platform.Chat;
using Game.Framework.Core;

namespace Game.Tests.Sdk.Chat;

/// <summary>
/// One player's game: its own engine context, a real Lua state whose "Game" chat functions write each call as a
/// line ("room|text|attached|time|voice|..." or "private|..."), and a chat client of the relay under test.
/// </summary>
internal sealed class ChatClientKit : IDisposable
{
    public const string Script = """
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

    private readonly string _root = Directory.CreateTempSubdirectory("chat-").FullName;
    private double _seconds = 100;

    public ChatClientKit(Func<LoopbackChatSdk> sdk)
    {
        Ctx = EngineContext.CreateHeadless(new EngineOptions { DataRoot = Path.Combine(_root, "Data"), UserDataRoot = Path.Combine(_root, "User"), RandomSeed = 3 });
        _ = new Node("GameManager");
        Lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        Lua.lua!.DoString(Script);
        Engine.Logging.Log.AddSink(_log);
        Sdk = sdk();
        Sdk.Clock = () => _seconds;
        ChatSdk.Current = Sdk;
    }

    public EngineContext Ctx { get; }
    public LuaManager Lua { get; }
    public LoopbackChatSdk Sdk { get; }
    public NullAudioDevice Audio => (NullAudioDevice)Ctx.Backend.AudioDevice;

    /// <summary>Moves the recording clock on.</summary>
    public void Hold(double seconds) => _seconds += seconds;

    /// <summary>Runs the action with this game's context current.</summary>
    public T On<T>(Func<T> f)
    {
        Ctx.MakeCurrent();
        return f();
    }

    public void On(Action a)
    {
        Ctx.MakeCurrent();
        a();
    }

    public List<string> Calls() => On(() =>
    {
        var text = (string)Lua.lua!.DoString("return table.concat(calls, '\\n')")[0]!;
        return text.Length == 0 ? new List<string>() : text.Split('\n').ToList();
    });

    private readonly Engine.Logging.CapturingLogSink _log = new();

    /// <summary>The requests, the script calls and the warnings so far (for a failure message).</summary>
    public string Describe() => string.Join("\n", Sdk.Calls.Select(c => "sdk " + c).Concat(Calls().Select(c => "script " + c))
        .Concat(_log.Entries.Where(e => e.Type != Engine.Logging.LogType.Log).Select(e => "log " + e.Message)));

    public void Dispose()
    {
        Ctx.MakeCurrent();
        Sdk.Dispose();
        Engine.Logging.Log.RemoveSink(_log);
        Lua.Close();
        Ctx.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>Runs frames of every game in turn until the condition holds; fails after a generous bound.</summary>
    public static void Until(Func<bool> done, params ChatClientKit[] games)
    {
        var end = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < end, "the chat exchange did not complete:\n" + string.Join("\n---\n", games.Select(g => g.Describe())));
            foreach (var g in games) g.On(() => g.Ctx.RunFrames(1));
            Thread.Sleep(1);
        }
    }
}
