using System.Numerics;
using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.Dialogue;
using Engine.Logging;
using Engine.Rendering;
using Engine.Timelines;
using Engine.Tweens;
using Engine.Widgets;
using Game.Bindings;
using Game.Framework.Core;
using Game.Framework.Resources;
using Game.Framework.Scenes;

namespace Game.Cinematics.Dialogue;

/// <summary>The scene objects of the dialogue screen the helper works with.</summary>
public struct BindingItems
{
    /// <summary>Continue presses still to come that only resume the timeline.</summary>
    public int notSkip;
    public Node? continueButton;
    public Node? tips;
    public Node? skillTips;
    public Node? arrow;
    public Node? skipButton;
    public Node? block;
    public Node? voiceIcon;
    public CanvasRect? roleImage;
    public CanvasRect? blurPanel;
    public ChoiceMenu? menuPanel;
    public TextWidget? subtitleText;
    public Camera? playerCamera;
}

/// <summary>A stage object a track of the "Dialogue" group is bound to (0: "Animation Track", 1: the audio source of "Speak Track").</summary>
public struct TimeLineBindings
{
    public Node? target;
}

/// <summary>
/// The root of a dialogue cut-scene (tagged "DialogueRoot"): forwards its frame callbacks to the dialogue's script
/// table, calls the table's functions when the dialogue needs the scripts, loads and binds the cut-scene timeline
/// and moves it on clip by clip at each continue. A hook that raises is logged with its traceback and called
/// again next frame.
/// </summary>
public sealed partial class DialogueHelper : Component
{
    public const string Tag = "DialogueRoot";
    public const string DialogueGroup = "Dialogue", ActorGroup = "Actor", AnimationTrackName = "Animation Track", SpeakTrackName = "Speak Track";
    public const string Glossiness = "_Glossiness";

    public LuaTable? L_table;
    private ScriptHooks hooks;
    public readonly List<Track> dialogTracks = [];
    public readonly List<Track> actorTracks = [];
    public ResourceManager? ResourceManager;
    public string storyFolder = "";
    public LuaTable? args;
    public Director? playableDirector;
    public string StartConversation = "";
    public string SequenceCode = "";
    public BindingItems bindingItems;
    public TimeLineBindings[] timelineBindings = [];

    /// <summary>Loads an asset of the interface bundles (path, type); the resource manager's by default.</summary>
    public Func<string, Type, Asset?> LoadAsset { get; set; }

    /// <summary>Plays a sound effect by resource path without lowering the others; the sound manager's by default.</summary>
    public Action<string> PlaySound { get; set; }

    public DialogueHelper()
    {
        LoadAsset = (path, type) => ResourceManager?.LoadUGUIAsset(path, type);
        PlaySound = static path => AppFacade.Instance.GetManager<Framework.Scenes.SoundManager>(ManagerName.Sound)?.PlaySoundEffect(path);
    }

    /// <summary>The dialogue package on this object (or the game's last one).</summary>
    public DialogueHost? Dialogue => Node.GetComponent<DialogueHost>() ?? DialogueHost.Instance;

    protected override void OnCreate() => ResourceManager = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);

    // ---- script table ----

    public void Init(LuaTable table, LuaTable? args)
    {
        hooks.Bind(Node, table, ref L_table);
        this.args?.Dispose();
        this.args = args?.Share();
        if (hooks.Start != null) Guard(hooks.Start, "Start", L_table!, this.args);
    }

    /// <summary>The table's function <paramref name="name"/> with the table first and up to three values; more values, a missing table or function call nothing.</summary>
    public void CallFunction(string name, params object?[] values)
    {
        values ??= [];
        if (values.Length > 3 || L_table is not { IsAlive: true } table) return;
        using var f = table.GetFunction(name);
        if (f == null) return;
        var all = new object?[values.Length + 1];
        all[0] = table;
        values.CopyTo(all, 1);
        try { f.Call(all); }
        catch (LuaScriptException e) { Log.Error($"[DialogueHelper] {Node.Name}.{name}: {e.Message}", this); }
    }

    /// <summary>The table's "Close" with the table; a table without one is an error for the caller.</summary>
    public void Close()
    {
        if (L_table is not { IsAlive: true } table) return;
        using var f = table.GetFunction("Close") ?? throw new InvalidOperationException($"the dialogue script of '{Node.Name}' has no Close function");
        f.State.Invoke(f, table);
    }

    public void ConversationEnd() => CallFunction("CheckClose");

    public void SkipToNextNode()
    {
        CallFunction("SkipToNextNode");
        if (bindingItems.skipButton.Alive()) bindingItems.skipButton!.SetActive(false);
    }

    protected override void Start()
    {
        if (StartConversation.Length > 0) Dialogue?.Begin(StartConversation);
        if (bindingItems.arrow is { } arrow && arrow.Alive())
            Tweens.LocalMove(arrow, new Vector3(0, -3, 0), 0.3f).SetRelative().SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutQuad);
    }

    protected override void Update()
    {
        if (hooks.Update != null) Guard(hooks.Update, "Update");
    }

    protected override void LateUpdate()
    {
        if (hooks.LateUpdate != null) Guard(hooks.LateUpdate, "LateUpdate");
    }

    protected override void OnDestroy()
    {
        if (bindingItems.menuPanel.Alive())
            foreach (var b in bindingItems.menuPanel!.Buttons)
            {
                if (!b.Alive()) continue;
                b.SpriteState = default;
                if (b.Node.GetComponent<ImageWidget>() is { } image) image.Sprite = null;
            }
        if (hooks.OnDestroy != null) Guard(hooks.OnDestroy, "OnDestroy");
        hooks.Release();
        L_table?.Dispose();
        args?.Dispose();
        L_table = args = null;
    }

    private void Guard(LuaFunction f, string name)
    {
        if (!f.IsAlive) return;
        try { f.State.Invoke(f); }
        catch (LuaScriptException e) { Log.Error($"[DialogueHelper] {Node.Name}.{name}: {e.Message}", this); }
    }

    private void Guard(LuaFunction f, string name, LuaTable table, LuaTable? second = null)
    {
        if (!f.IsAlive) return;
        try
        {
            if (second != null) f.State.Invoke(f, table, second);
            else f.State.Invoke(f, table);
        }
        catch (LuaScriptException e) { Log.Error($"[DialogueHelper] {Node.Name}.{name}: {e.Message}", this); }
    }

    // ---- dialogue package ----

    public void SetVariable(string key, string value) => Dialogue?.SetVariable(key, value);

    public void SetSequenceCode(string code) => SequenceCode = code ?? "";

    public void SetContinueMode(bool status)
    {
        if (bindingItems.continueButton?.GetComponent<ContinueControl>() is { } c) c.Skip = !status;
    }

    public void SetTextCentered(bool status)
    {
        if (bindingItems.subtitleText.Alive()) bindingItems.subtitleText!.Alignment = status ? TextAnchor.UpperCenter : TextAnchor.UpperLeft;
    }

    public void SetTimeOut(int n)
    {
        if (Dialogue is { } d) d.Options.ChoiceTimeout = n;
    }

    public void SetContinueBlock(bool active)
    {
        if (bindingItems.block.Alive()) bindingItems.block!.SetActive(!active);
    }

    // ---- timeline ----

    /// <summary>
    /// Takes the stage's director and, for a name, loads folder/name.playable into it at that time and binds its tracks;
    /// the director is not started. A timeline that does not load leaves the director with none, and the binding of
    /// its tracks fails to the caller.
    /// </summary>
    public Director? InitTimeLine(Node stageObj, string folder, string name, float time)
    {
        playableDirector = stageObj.GetComponent<Director>();
        if (string.IsNullOrEmpty(name)) return playableDirector;
        storyFolder = folder;
        var timeline = LoadTimeline(folder + "/" + name + ".playable");
        if (playableDirector == null) throw new InvalidOperationException($"'{stageObj.Name}' has no timeline director");
        if (timeline == null) Log.Error($"[DialogueHelper] no timeline '{name}' in folder '{folder}'", this);
        playableDirector.Asset = timeline;
        playableDirector.CurrentTime = time;
        InitTracks(playableDirector);
        return playableDirector;
    }

    private Timeline? LoadTimeline(string path) => LoadAsset(path, typeof(Timeline)) as Timeline;

    /// <summary>Collects the tracks of the "Dialogue" group (binding its animation and speak tracks to the stage) and the actor tracks still to bind.</summary>
    public void InitTracks(Director director)
    {
        dialogTracks.Clear();
        actorTracks.Clear();
        var timeline = director.Asset ?? throw new InvalidOperationException($"the director on '{director.Node.Name}' has no timeline");
        if (timeline.RootTrackCount < 2) throw new InvalidOperationException($"timeline '{timeline.Name}' needs the groups \"{DialogueGroup}\" and \"{ActorGroup}\"");
        var dialogue = timeline.GetRootTrack(0);
        if (dialogue.Name == DialogueGroup)
            foreach (var t in dialogue.Children)
            {
                dialogTracks.Add(t);
                if (t.Name == AnimationTrackName) director.SetBinding(t, Stage(0, t).target);
                else if (t.Name == SpeakTrackName) director.SetBinding(t, Stage(1, t).target?.GetComponent<AudioSource>());
            }
        var actors = timeline.GetRootTrack(1);
        if (actors.Name == ActorGroup) actorTracks.AddRange(actors.Children);
    }

    private TimeLineBindings Stage(int i, Track t) => i < timelineBindings.Length ? timelineBindings[i]
        : throw new InvalidOperationException($"'{t.Name}' needs timelineBindings[{i}], but only {timelineBindings.Length} are set");

    /// <summary>Binds the next actor track to the actor (renamed after it) and sets the smoothness of its head, body and shirt.</summary>
    public void BindingActor(Node actor, Node head, Node body, float head_smoothness, float body_smoothness, float shirt_smoothness)
    {
        if (actorTracks.Count > 0)
        {
            var t = actorTracks[0];
            t.Name = actor.Name;
            playableDirector?.SetBinding(t, actor);
            actorTracks.RemoveAt(0);
        }
        SetGloss(head, "head", head_smoothness, required: true);
        SetGloss(body, "body", body_smoothness, required: true);
        SetGloss(body, "shirt", shirt_smoothness, required: false);
    }

    private static void SetGloss(Node parent, string child, float value, bool required)
    {
        var r = parent.Find(child)?.GetComponent<SkinnedMeshRenderer>();
        if (r == null)
        {
            if (required) throw new InvalidOperationException($"'{parent.Name}' has no child '{child}' with a skinned mesh renderer");
            return;
        }
        r.OwnMaterial.SetFloat(Glossiness, value);
    }

    public void PauseTimeline() => playableDirector?.Pause();

    public void ResumeTimeline() => playableDirector?.Resume();

    /// <summary>Loads name.playable (name carries its folder), binds it and plays it; with stop, the conversation ends first.</summary>
    public void SwitchTimeline(string name, bool stop = false)
    {
        if (stop) Dialogue?.End();
        var d = playableDirector ?? throw new InvalidOperationException("SwitchTimeline: no director (InitTimeLine first)");
        d.Stop();
        var timeline = LoadTimeline(name + ".playable");
        if (timeline == null) Log.Error($"[DialogueHelper] no timeline '{name}.playable'", this);
        d.Asset = timeline;
        if (timeline == null) return;
        InitTracks(d);
        d.Play();
    }

    /// <summary>Holds (false) or resumes (true) the running cut-scene through its root speed; a director paused at 0 is left alone.</summary>
    public void SwitchTimeline(bool op)
    {
        var d = playableDirector;
        if (d == null || (d.State == DirectorState.Paused && d.CurrentTime == 0)) return;
        if (d.Graph is { IsValid: true, RootCount: > 0 } g) g.GetRoot(0).Speed = op ? 1 : 0;
    }

    /// <summary>The continue step: plays the pending sequence, spends a resume-only press, or jumps to the next clip of the first dialogue track.</summary>
    public void SkipToNextClips()
    {
        if (SequenceCode.Length > 0)
        {
            var code = SequenceCode;
            SequenceCode = "";
            Dialogue?.PlaySequence(code);
        }
        if (bindingItems.notSkip > 0)
        {
            bindingItems.notSkip--;
            SwitchTimeline(true);
            return;
        }
        if (Dialogue?.Options.ContinueMode == ContinueMode.Never) return;
        if (dialogTracks.Count == 0) throw new InvalidOperationException("SkipToNextClips: the timeline has no dialogue tracks");
        var d = playableDirector;
        if (d != null)
            foreach (var clip in dialogTracks[0].Clips)
                if (clip.Start > d.CurrentTime)
                {
                    d.CurrentTime = clip.Start;
                    SwitchTimeline(true);
                    return;
                }
        SwitchTimeline(true);
    }

    public void TimeTravel(float time, int entryID)
    {
        if (playableDirector != null) playableDirector.CurrentTime = time;
        if (entryID != 0) Dialogue?.JumpTo(entryID);
    }

    public void test() { }
}
