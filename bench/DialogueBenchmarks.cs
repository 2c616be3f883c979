/*
 * Measures two parts of the dialogue system: parsing a command string, and running one engine
 * frame while a conversation, a looping timeline and Lua hooks are all live. Setup assembles the
 * scene on a headless engine, plays the director, begins the conversation and then runs frames so
 * that measuring starts from a running state. The frame benchmark carries its state on from one
 * invocation to the next, because it keeps advancing that same scene.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Audio;
using Engine.Core;
using Engine.Dialogue;
using Engine.Timelines;
using Game.Bindings;
using Game.Cinematics.Dialogue;

namespace Bench;

/// <summary>
/// Reading a sequence of 20 commands, and one frame of a dialogue cut-scene: the helper's do-nothing Lua Update
/// and LateUpdate, the director with the speak mixer over a looping two-line track, and a subtitle being typed.
/// </summary>
[MemoryDiagnoser]
public class DialogueBenchmarks
{
    /// <summary>
    /// Twenty commands with varied argument lists. The call with (a, b) and [c, d] has commas
    /// inside brackets, so the parser cannot simply split at each comma.
    /// </summary>
    private const string Sequence =
        "MoveTo(pos5, Kid); MoveTo(pos7, Kid, 0.4); Shake(0.5); ShowBlurPanel(true, 0.5, 0); CallLuaFunction(Tip, Pace, 2); " +
        "SwitchTimeline(true); SwitchTimeline(Story/Next, true); CallLuaFunction(f, (a, b), [c, d]); Delay(1); Audio(line01); " +
        "MoveTo(pos1, Coach); Shake(1, 0.25); ShowBlurPanel(false, 0.5, 0.25); CallLuaFunction(OnAsk); SwitchTimeline(false); " +
        "Camera(Closeup, Kid, 0.5); AnimatorPlay(Talk, Coach); SetActive(Tips, false); Fade(in, 1); MoveTo(pos3, Coach, 0.2);";

    private EngineContext _ctx = null!;
    private ScriptState _lua = null!;
    private DialogueHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        DialogueKinds.Register();
        _ctx = EngineContext.CreateHeadless(new EngineOptions { HeadlessDeltaTime = 1f / 60f });
        var root = new Node("Dialogue") { Tag = DialogueHelper.Tag };
        var host = _host = root.AddComponent<DialogueHost>();
        host.Book = ConversationBook.Parse($$"""
            { "conversations": [ { "title": "Long", "entries": [ { "id": 1, "actor": "Coach", "text": "Welcome to the club. Pick your first training: sprints in the morning, shooting after lunch." } ] } ] }
            """, out var error) ?? throw new InvalidOperationException(error);
        host.Subtitles = new Node("Subtitle").AddComponent<SubtitlePanel>();
        host.Subtitles.LineText = host.Subtitles.Node.AddComponent<Engine.Widgets.TextWidget>();
        var helper = root.AddComponent<DialogueHelper>();
        var stage = new Node("Stage");
        var director = stage.AddComponent<Director>();
        // Looping keeps the timeline playing however many frames the runner asks for; the scene
        // itself lasts only 2 s.
        director.AtEnd = TimelineEnd.Loop;
        var speaker = new Node("Speaker");
        speaker.AddComponent<AudioSource>();
        helper.timelineBindings = [new TimeLineBindings { target = stage }, new TimeLineBindings { target = speaker }];
        const string scene = """
            { "duration": 2, "tracks": [
              { "type": "GroupTrack", "name": "Dialogue", "children": [
                { "type": "SpeakTrack", "name": "Speak Track", "clips": [
                  { "start": 0, "duration": 1, "asset": { "type": "SpeakClip", "fields": { "audioClip": "line01" } } },
                  { "start": 1, "duration": 1, "asset": { "type": "SpeakClip", "fields": { "audioClip": "line02" } } } ] } ] },
              { "type": "GroupTrack", "name": "Actor", "children": [] } ] }
            """;
        // Ignores the requested names and parses the scene above. Each clip name becomes one
        // second of silence, which matches the clip lengths and needs no audio files.
        helper.LoadAsset = (_, _) => Timeline.Parse(scene, out _, static (name, _) => AudioClip.CreateSilent(name, 1f));
        _lua = new ScriptState();
        ScriptBindings.Register(_lua);
        // Both functions are empty, so the frame pays for calling into Lua but not for any script
        // work.
        var table = (LuaTable)_lua.DoString("return { Update = function() end, LateUpdate = function() end }")[0]!;
        helper.Init(table, null);
        helper.InitTimeLine(stage, "Story", "Bench", 0f);
        director.Play();
        host.Begin("Long");
        // 120 frames of 1/60 s are 2 s, one whole pass of the timeline, so both lines have had
        // their turn before measuring starts.
        for (int i = 0; i < 120; i++) _ctx.Loop.RunFrame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _ctx.Dispose();
        _lua.Dispose();
    }

    [Benchmark]
    public int ParseTwentyCommands() => SequenceParser.Parse(Sequence).Count;

    [Benchmark]
    public void OneDialogueFrame()
    {
        // The line is typed again once it is out, so every frame types.
        if (!_host.IsTyping) _host.JumpTo(1);
        // A fixed step, not the wall clock, so each invocation advances the scene by the same
        // amount.
        _ctx.Loop.RunFrame(1f / 60f);
    }
}
