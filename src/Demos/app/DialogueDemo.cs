/*
 * Builds a small dialogue scene from JSON and Lua text held in constants, then runs it with a
 * per-frame driver. Build makes the node tree, gives the helper its widgets, asset loader and
 * script table, subscribes the trace handlers, and only then starts the director and the
 * conversation. The book's sequences call Lua functions, which call back into the helper and note
 * themselves in a global list that the driver empties. The driver also holds the timeline, sends
 * keys and autopilot input through the same Continue and Pick as the buttons, and ends the run.
 */
using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.Audio;
using Engine.Controls;
using Engine.Core;
using Engine.Dialogue;
using Engine.Logging;
using Engine.Maths;
using Engine.Rendering;
using Engine.Timelines;
using Engine.Widgets;
using Game.Bindings;
using Game.Cinematics.Dialogue;
using Game.Framework.Core;
using Game.UI;
using static App.DemoOverlay;

namespace App;

/// <summary>
/// "--demo dialogue": two placeholder actors on a small stage. The cut-scene's timeline plays two voice lines with the
/// voice icon and holds after each step; the subtitles move on with Space, Enter or a click on the continue button
/// (headless: by themselves); a choice card picks one of two branches (Left or Right), a tip with arrows and the blur
/// panel come up, and "Shake(0.5)" shakes the stage. Script calls, sequence commands and line starts are printed with
/// the director's time, then a hash.
/// </summary>
public static class DialogueDemo
{
    /// <summary>
    /// Folder and TimelineName join with ".playable" into the key that LoadAsset matches. CardPath
    /// is repeated as a literal in the Lua ShowCard function, so a change here must be made there
    /// too, or the loader returns null for the card.
    /// </summary>
    public const string Folder = "Dialogue", TimelineName = "demo_dialogue", CardPath = "Dialogue/ChoiceCard";

    /// <summary>
    /// Entry 3 has no links, so entries 4 and 5 cannot be reached by following the book: the card's
    /// storyID values name them and the Lua UpdateStoryByID jumps there through TimeTravel. Both
    /// branches link to entry 6, which ends the conversation. The blur turned on by entry 2 stays
    /// requested until entry 6 turns it off, so it spans the choice.
    /// </summary>
    public const string Book = """
        { "conversations": [ { "title": "Welcome", "actor": "Coach", "conversant": "Kid", "entries": [
          { "id": 1, "actor": "Coach", "text": "Welcome to the club, [var=player].", "links": [2] },
          { "id": 2, "actor": "Kid", "text": "Thanks, coach! Where do I start?", "sequence": "ShowBlurPanel(true, 0.5); CallLuaFunction(OnAsk, Kid)", "links": [3] },
          { "id": 3, "actor": "Coach", "text": "Pick your first training.", "sequence": "CallLuaFunction(ShowCard)", "links": [] },
          { "id": 4, "actor": "Kid", "text": "Sprints it is!", "sequence": "Shake(0.5); CallLuaFunction(Tip, Pace, 2)", "links": [6] },
          { "id": 5, "actor": "Kid", "text": "Shooting it is!", "sequence": "Shake(0.5); CallLuaFunction(Tip, Shooting, -1)", "links": [6] },
          { "id": 6, "actor": "Coach", "text": "Good. See you on the pitch.", "sequence": "ShowBlurPanel(false, 0.5); SwitchTimeline(true)", "links": [] } ] } ] }
        """;

    /// <summary>Steps at 0, 3 and 6 s; the two voice lines; the cut-scene holds 2.5 s into each step.</summary>
    public const string Timeline = """
        { "duration": 9, "tracks": [
          { "type": "GroupTrack", "name": "Dialogue", "children": [
            { "type": "AnimatorTrack", "name": "Animation Track", "clips": [
              { "start": 0, "duration": 0.5, "asset": { "type": "AnimatorClip", "fields": { "state": "talk" } } },
              { "start": 3, "duration": 0.5, "asset": { "type": "AnimatorClip", "fields": { "state": "talk" } } },
              { "start": 6, "duration": 0.5, "asset": { "type": "AnimatorClip", "fields": { "state": "talk" } } } ] },
            { "type": "SpeakTrack", "name": "Speak Track", "clips": [
              { "start": 0.2, "duration": 1.2, "asset": { "type": "SpeakClip", "fields": { "audioClip": "Dialogue/Voice/line01" } } },
              { "start": 3.2, "duration": 1.2, "asset": { "type": "SpeakClip", "fields": { "audioClip": "Dialogue/Voice/line02" } } } ] } ] },
          { "type": "GroupTrack", "name": "Actor", "children": [
            { "type": "AnimatorTrack", "name": "Actor A" }, { "type": "AnimatorTrack", "name": "Actor B" } ] } ] }
        """;

    /// <summary>
    /// The order of the two children matters: the driver binds child 0 (Pace) and child 1
    /// (Shooting) to entries 0 and 1, which line up with storyID 4 and 5. Swapping the children
    /// without swapping the ids would send each button to the other branch.
    /// </summary>
    public const string Card = """
        { "name": "ChoiceCard", "components": [ { "type": "CanvasRect", "size": [520, 200] }, { "type": "ImageWidget", "color": [0.12, 0.14, 0.22, 0.95] },
            { "type": "ChoiceCardHelper", "storyID": [4, 5], "playerID": [7, 7] } ], "children": [
          { "name": "Pace", "components": [ { "type": "CanvasRect", "size": [220, 120] }, { "type": "ButtonWidget", "color": [0.2, 0.55, 0.9, 1] } ], "pos": [-130, 0, 0], "children": [
            { "name": "Label", "components": [ { "type": "CanvasRect", "size": [200, 100] }, { "type": "TextWidget", "text": "Sprints (Left)", "fontSize": 28 } ], "children": [] } ] },
          { "name": "Shooting", "components": [ { "type": "CanvasRect", "size": [220, 120] }, { "type": "ButtonWidget", "color": [0.9, 0.45, 0.1, 1] } ], "pos": [130, 0, 0], "children": [
            { "name": "Label", "components": [ { "type": "CanvasRect", "size": [200, 100] }, { "type": "TextWidget", "text": "Shooting (Right)", "fontSize": 28 } ], "children": [] } ] } ] }
        """;

    /// <summary>
    /// The list of calls must stay a global: note looks it up at each call, and the driver replaces
    /// it with an empty table from a separate chunk. The 6 passed to TimeTravel equals the start of
    /// the timeline's third step, so both choices skip what is left of the second.
    /// </summary>
    private const string Script = """
        calls = {}
        local function note(s) calls[#calls + 1] = s end
        Dialogue = {}
        function Dialogue.Start(self, args) note('Start ' .. tostring(args.player)) end
        function Dialogue.OnAsk(self, who) note('OnAsk ' .. who) end
        function Dialogue.ShowCard(self) note('ShowCard') self.helper:ShowChoiceCard('Dialogue/ChoiceCard') end
        function Dialogue.UpdateStoryByID(self, story, player)
          note('UpdateStoryByID ' .. story .. ' ' .. player)
          self.helper:TimeTravel(6, story)
        end
        function Dialogue.Tip(self, name, value) note('Tip ' .. name .. ' ' .. value) self.helper:ShowTips(self.kid, name, 'training', tonumber(value)) end
        function Dialogue.CheckClose(self) note('CheckClose') end
        return Dialogue
        """;

    /// <summary>
    /// The frame limit is only handed on to the driver, and the replay only decides whether the
    /// autopilot runs. Bad JSON in a constant throws InvalidOperationException with the parser's
    /// message instead of leaving a half-built conversation running.
    /// </summary>
    public static void Build(bool headless, string? replay, int frames)
    {
        DialogueKinds.Register();
        Game.UI.HelperComponents.Register();
        var trace = new DemoTrace(headless);
        _ = new Node(ManagerName.Game);
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);

        var root = new Node("DialogueRoot") { Tag = DialogueHelper.Tag };
        var host = root.AddComponent<DialogueHost>();
        host.Book = ConversationBook.Parse(Book, out var error) ?? throw new InvalidOperationException(error);
        host.Options.CharsPerSecond = 30;
        var helper = root.AddComponent<DialogueHelper>();

        var canvas = new Node("SceneFaderCanvas").AddComponent<Canvas>();
        canvas.Node.SetParent(root, false);
        var stage = Rect(canvas.Node, "DialogRoot", Vector3.Zero, new Vector2(1136, 640));
        Rect(stage, "Backdrop", Vector3.Zero, new Vector2(1400, 800)).AddComponent<ImageWidget>().Color = new Color(0.16f, 0.3f, 0.2f);
        Rect(stage, "Floor", new Vector3(0, -120, 0), new Vector2(1400, 200)).AddComponent<ImageWidget>().Color = new Color(0.3f, 0.24f, 0.18f);
        var coach = Actor(stage, "Coach", new Vector3(-260, -20, 0), new Color(0.85f, 0.3f, 0.25f));
        var kid = Actor(stage, "Kid", new Vector3(260, -20, 0), new Color(0.25f, 0.45f, 0.9f));
        // Seven 1x1 marker nodes, 130 units apart and centred on the stage: x = 130 * i - 520, so
        // pos1 is at -390, pos4 at 0 and pos7 at 390.
        for (int i = 1; i <= 7; i++) Rect(stage, "pos" + i, new Vector3(-390 + i * 130 - 130, -20, 0), new Vector2(1, 1));

        var role = Rect(stage, "RoleImage", new Vector3(0, 0, 0), new Vector2(1136, 640)).GetComponent<CanvasRect>()!;
        var blur = Rect(stage, "BlurPanel", Vector3.Zero, new Vector2(1400, 800));
        var blurImage = blur.AddComponent<ImageWidget>();
        blurImage.Color = new Color(0.05f, 0.05f, 0.1f, 0.45f);
        // The panel is larger than the stage, so it must not take pointer hits while it is shown.
        blurImage.RaycastTarget = false;
        blurImage.Material = new Material("UI/Blur");
        blur.SetActive(false);

        var tips = Rect(stage, "Tips", Vector3.Zero, new Vector2(260, 90));
        var c = Rect(tips, "Content", Vector3.Zero, new Vector2(260, 90));
        c.AddComponent<ImageWidget>().Color = new Color(1f, 0.93f, 0.55f, 0.95f);
        Label(Rect(c, "Name", new Vector3(0, 22, 0), new Vector2(240, 34)), "", 26, new Color(0.15f, 0.1f, 0.05f));
        var detail = Rect(c, "Detail", new Vector3(0, -20, 0), new Vector2(240, 40));
        Label(Rect(detail, "Des", new Vector3(-50, 0, 0), new Vector2(140, 34)), "", 20, new Color(0.2f, 0.15f, 0.05f));
        var arrows = Rect(detail, "Arrows", new Vector3(70, 0, 0), new Vector2(90, 34));
        arrows.AddComponent<UGUISelectorGroup>();
        // Three arrows 28 units apart, at x = -28, 0 and 28 within their group.
        for (int i = 0; i < 3; i++) Rect(arrows, "Arrow" + i, new Vector3(-28 + i * 28, 0, 0), new Vector2(18, 26)).AddComponent<ImageWidget>().Color = new Color(0.2f, 0.7f, 0.25f);
        tips.SetActive(false);

        var panel = Rect(canvas.Node, "Subtitle", new Vector3(0, -220, 0), new Vector2(900, 130));
        panel.AddComponent<ImageWidget>().Color = new Color(0.06f, 0.08f, 0.14f, 0.92f);
        var subtitles = panel.AddComponent<SubtitlePanel>();
        subtitles.SpeakerText = Label(Rect(panel, "Speaker", new Vector3(-330, 40, 0), new Vector2(200, 36)), "", 26, new Color(1f, 0.85f, 0.3f));
        subtitles.LineText = Label(Rect(panel, "Line", new Vector3(0, -12, 0), new Vector2(860, 60)), "", 28, Color.White);
        subtitles.LineText.Alignment = TextAnchor.UpperLeft;
        host.Subtitles = subtitles;
        var voiceIcon = Rect(panel, "VoiceIcon", new Vector3(400, 40, 0), new Vector2(34, 34));
        voiceIcon.AddComponent<ImageWidget>().Color = new Color(0.3f, 1f, 0.5f);
        voiceIcon.SetActive(false);
        var continueNode = Rect(canvas.Node, "Continue", new Vector3(470, -260, 0), new Vector2(110, 50));
        var continueButton = continueNode.AddComponent<ButtonWidget>();
        continueButton.Color = new Color(0.95f, 0.75f, 0.2f);
        Label(Rect(continueNode, "Label", Vector3.Zero, new Vector2(100, 40)), "▶", 28, new Color(0.1f, 0.1f, 0.1f));
        var control = continueNode.AddComponent<ContinueControl>();
        control.Host = host;
        var arrow = Rect(continueNode, "Arrow", new Vector3(0, 45, 0), new Vector2(16, 20));
        arrow.AddComponent<ImageWidget>().Color = Color.White;

        var camera = new Node("DialogueCamera") { Position = new Vector3(0, 0, -100) };
        var cam = camera.AddComponent<Camera>();
        cam.Orthographic = true;
        // Half of the stage's height of 640.
        cam.OrthographicSize = 320;
        cam.Enabled = false;                       // measures the stage only; the canvas draws itself

        var stageObj = new Node("Stage");
        var director = stageObj.AddComponent<Director>();
        var speaker = new Node("Speaker");
        var voice = speaker.AddComponent<AudioSource>();
        voice.Channel = AudioChannel.Voice;
        helper.timelineBindings = [new TimeLineBindings { target = stageObj }, new TimeLineBindings { target = speaker }];
        helper.bindingItems = new BindingItems
        {
            continueButton = continueNode, tips = tips, arrow = arrow, voiceIcon = voiceIcon, roleImage = role,
            blurPanel = blur.AddComponent<CanvasRect>(), subtitleText = subtitles.LineText, playerCamera = cam,
        };
        helper.PlaySound = path => trace.Line("sound " + path);
        // Serves the timeline and the card from the constants above, parsed anew at each request;
        // the requested type is ignored and other paths give null. It is set before InitTimeLine,
        // which receives the same folder and name that form the first key.
        helper.LoadAsset = (path, type) => path switch
        {
            Folder + "/" + TimelineName + ".playable" => Engine.Timelines.Timeline.Parse(Timeline, out var e, Voices) ?? throw new InvalidOperationException(e),
            CardPath => Prefab.Parse(Card, out var e) ?? throw new InvalidOperationException(e),
            _ => null,
        };

        // The chunk returns its Dialogue table as the first result. The helper and kid fields have
        // to be set before scripts run, because ShowCard, UpdateStoryByID and Tip read them from
        // self.
        var table = (LuaTable)lua.lua!.DoString(Script, "=dialogue_demo")[0]!;
        table.Set("helper", helper);
        table.Set("kid", kid);
        var args = (LuaTable)lua.lua.DoString("return { player = 'Ana' }")[0]!;
        // Gives the conversation the variable that entry 1 names in [var=player]; the Lua args
        // above carry the same name separately, for Dialogue.Start to note.
        helper.SetVariable("player", "Ana");
        helper.Init(table, args);
        trace.Director = helper.InitTimeLine(stageObj, Folder, TimelineName, 0f);
        helper.BindingActor(coach, coach, coach, 0.2f, 0.3f, 0.4f);
        helper.BindingActor(kid, kid, kid, 0.2f, 0.3f, 0.4f);

        host.CommandRun += step => trace.Line($"command {step.Name}({string.Join(", ", step.Parameters)})");
        host.LineShown += e => trace.Line($"line {e.Id} {e.Actor}: {subtitles.FullText}");
        // Subscribed before the driver's own handler, so the helper's ConversationEnd has run by
        // the time the driver marks the conversation as ended.
        host.ConversationEnded += _ => helper.ConversationEnd();
        continueButton.Clicked += () => Continue(helper, control, trace);

        // Added after InitTimeLine because the driver's Update reads the helper's director without
        // a null check. The autopilot is on only when headless without a replay, since a replay
        // brings its own keys.
        root.AddComponent<DialogueDemoDriver>().Init(helper, host, control, voice, lua, trace, headless && replay == null, frames);
        director.Play();
        host.Begin("Welcome", coach, kid);
    }

    /// <summary>
    /// Shared by the button and the driver's keys. The typing state is read before OnContinue,
    /// which may change it: a continue during typing leaves the timeline alone, and one after
    /// typing also skips to the next clips. With no Dialogue the line counts as typed out.
    /// </summary>
    internal static void Continue(DialogueHelper helper, ContinueControl control, DemoTrace trace)
    {
        trace.Line("continue");
        bool typing = helper.Dialogue?.IsTyping ?? false;
        control.OnContinue();
        if (!typing) helper.SkipToNextClips();
    }

    /// <summary>
    /// The parts carry a SkinnedMeshRenderer beside the image that is drawn. "Body" and "body" are
    /// two different nodes: the first holds the shirt, the second is a 1x1 node with a renderer and
    /// no image, so the case of these names must be kept.
    /// </summary>
    private static Node Actor(Node stage, string name, Vector3 at, Color shirt)
    {
        var a = Rect(stage, name, at, new Vector2(120, 220));
        var head = Rect(a, "head", new Vector3(0, 80, 0), new Vector2(70, 70));
        head.AddComponent<ImageWidget>().Color = new Color(0.95f, 0.8f, 0.65f);
        head.AddComponent<SkinnedMeshRenderer>();
        var body = Rect(a, "Body", new Vector3(0, -30, 0), new Vector2(110, 150));
        var skin = Rect(a, "body", new Vector3(0, -30, 0), new Vector2(1, 1));
        skin.AddComponent<SkinnedMeshRenderer>();
        var s = Rect(body, "shirt", Vector3.Zero, new Vector2(110, 150));
        s.AddComponent<ImageWidget>().Color = shirt;
        s.AddComponent<SkinnedMeshRenderer>();
        Label(Rect(a, "Name", new Vector3(0, -125, 0), new Vector2(160, 30)), name, 22, Color.White);
        return a;
    }

    // The voice lines are tones the content build makes, named by their resource path in the clip settings.
    private static Asset? Voices(string name, Type type)
    {
        // A missing clip is logged and returned as null rather than thrown, so the demo can report
        // which voice line is absent.
        var clip = ContentStore.Default.Load<AudioClip>(name);
        if (clip == null) Log.Error($"dialogue demo: no voice line '{name}' (build the content first)");
        return clip;
    }
}

/// <summary>Keys and the headless autopilot; prints the script calls and voice starts; quits after the conversation.</summary>
public sealed class DialogueDemoDriver : Component
{
    // The cut-scene's steps are 3 s apart; each holds 2.5 s in until continue.
    private const double Step = 3.0, HoldAfter = 2.5;
    private DialogueHelper _helper = null!;
    private DialogueHost _host = null!;
    private ContinueControl _control = null!;
    private AudioSource _voice = null!;
    private LuaManager _lua = null!;
    private DemoTrace _trace = null!;
    private bool _auto, _ended, _finished;
    private int _lastFrame;
    /// <summary>
    /// Starts at -1 so that step 0 counts as not yet held.
    /// </summary>
    private int _held = -1, _idle, _endFrames;
    private AudioClip? _lastClip;

    /// <summary>With a frame limit the hash is printed on its last frame if the conversation has not ended by then.</summary>
    public void Init(DialogueHelper helper, DialogueHost host, ContinueControl control, AudioSource voice, LuaManager lua, DemoTrace trace, bool auto, int frames)
    {
        // Frame numbers count from 0, so a limit of 300 gives 299. A limit of 0 gives -1, which
        // the test for a positive value in Update treats as no limit.
        _lastFrame = frames - 1;
        (_helper, _host, _control, _voice, _lua, _trace, _auto) = (helper, host, control, voice, lua, trace, auto);
        host.ConversationEnded += _ => _ended = true;
    }

    /// <summary>
    /// Script calls are drained before the finish test, so calls made up to this frame are in the
    /// trace when it is closed. Input comes last and is skipped once the conversation has ended.
    /// </summary>
    protected override void Update()
    {
        var d = _helper.playableDirector!;
        int step = (int)(d.CurrentTime / Step);
        // Holds once in each of the first two steps: at 2.5 s (step 0) and at 5.5 s (step 1, 5.5 -
        // 3 = 2.5). The third step runs on freely, and a step at or below the last held one is not
        // held again.
        if (step > _held && step < 2 && d.CurrentTime - step * Step >= HoldAfter)
        {
            _held = step;
            _helper.SwitchTimeline(false);
            _trace.Line("hold");
        }
        // Waits until a newly assigned clip is really playing, then remembers it so that later
        // frames do not print it again.
        if (!ReferenceEquals(_voice.Clip, _lastClip) && _voice.IsPlaying)
        {
            _lastClip = _voice.Clip;
            _trace.Line($"voice {_lastClip?.Name} icon {(_helper.bindingItems.voiceIcon?.ActiveSelf == true ? "on" : "off")}");
        }
        DrainScriptCalls();
        // The left side counts updates only after the end and matches once, at the 60th; the right
        // side is the frame limit. If the limit comes first, the trace is finished but the demo
        // keeps running, and the later match only quits. If the limit falls within those 60
        // updates, it finishes and quits at once.
        if (_ended && ++_endFrames == 60 || !_finished && _lastFrame > 0 && Time.FrameCount >= _lastFrame)
        {
            if (!_finished) _trace.Finish();
            _finished = true;
            if (_ended) Application.Quit();
        }
        if (_ended) return;
        var card = Card();
        bool left = Input.WasKeyPressed(Key.Left), right = Input.WasKeyPressed(Key.Right);
        bool go = Input.WasKeyPressed(Key.Space) || Input.WasKeyPressed(Key.Enter);
        // Acts on every 75th update: picks the left entry when a card is up, otherwise continues.
        if (_auto && ++_idle >= 75)
        {
            _idle = 0;
            if (card != null) left = true;
            else go = true;
        }
        if (card != null)
        {
            // While a card is up, Space and Enter do nothing. If both arrows are pressed in one
            // frame, left wins.
            if (left || right) Pick(card, left ? 0 : 1);
            return;
        }
        if (go) DialogueDemo.Continue(_helper, _control, _trace);
    }

    /// <summary>
    /// The card now waiting for a choice, or null; Pick clears it.
    /// </summary>
    private ChoiceCardHelper? _card;

    // The card the scripts asked for, its two buttons bound to its entries when it first shows.
    private ChoiceCardHelper? Card()
    {
        if (_card.Alive()) return _card;
        _card = _helper.Node.GetComponentInChildren<ChoiceCardHelper>();
        if (_card == null) return null;
        _trace.Line("choice card shown");
        var card = _card;
        for (int i = 0; i < 2; i++)
        {
            // Each handler needs its own copy: a C# for loop shares one variable among its
            // lambdas, so both buttons would otherwise pass 2.
            int entry = i;
            card.Node.GetChild(i).GetComponent<ButtonWidget>()!.Clicked += () => Pick(card, entry);
        }
        return card;
    }

    /// <summary>
    /// Reached from the arrow keys, the autopilot and the card's buttons. Clearing the field before
    /// Select means that a second pick of the same card, even one made during Select, stops at the
    /// guard.
    /// </summary>
    private void Pick(ChoiceCardHelper card, int entry)
    {
        if (!card.Alive() || !ReferenceEquals(card, _card)) return;
        _card = null;
        _trace.Line("pick " + entry);
        card.Select(entry);
    }

    private void DrainScriptCalls()
    {
        var state = _lua.lua;
        if (state == null) return;
        // Takes the list and puts an empty one in its place within one chunk, so each call is
        // printed once. Lua tables count from 1, hence the loop bounds below, and the using block
        // releases the table reference afterwards.
        var calls = (LuaTable?)state.DoString("local c = calls; calls = {}; return c")[0];
        if (calls == null) return;
        using (calls)
            for (int i = 1; i <= calls.Length; i++) _trace.Line("script " + calls[i]);
    }
}
