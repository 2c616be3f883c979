using Engine.Core;
using Engine.Timelines;
using Game.Cinematics.Dialogue;

namespace Game.Bindings;

/// <summary>The dialogue cut-scene's root component as <c>LuaFramework.DialogueHelper</c>.</summary>
public static class DialogueHelperBinding
{
    public static void Register(ScriptState s) => s.Class<DialogueHelper>(Profile.P18)
        .Method("Init", Form.I((DialogueHelper h, LuaTable? table, LuaTable? args) => Init(h, table, args)))
        .Method("CallFunction", Form.IVarArgs((DialogueHelper h, string? name, object?[]? rest) => h.CallFunction(name ?? "", rest ?? [])))
        .Method("Close", Form.I((DialogueHelper h) => h.Close()))
        .Method("ConversationEnd", Form.I((DialogueHelper h) => h.ConversationEnd()))
        .Method("SkipToNextNode", Form.I((DialogueHelper h) => h.SkipToNextNode()))
        .Method("SetVariable", Form.I((DialogueHelper h, string? key, string? value) => h.SetVariable(key ?? "", value ?? "")))
        .Method("SetSequenceCode", Form.I((DialogueHelper h, string? code) => h.SetSequenceCode(code ?? "")))
        .Method("SetContinueMode", Form.I((DialogueHelper h, bool status) => h.SetContinueMode(status)))
        .Method("SetTextCentered", Form.I((DialogueHelper h, bool status) => h.SetTextCentered(status)))
        .Method("SetTimeOut", Form.I((DialogueHelper h, int n) => h.SetTimeOut(n)))
        .Method("SetContinueBlock", Form.I((DialogueHelper h, bool active) => h.SetContinueBlock(active)))
        .Method("InitTimeLine", Form.I((DialogueHelper h, Node? stage, string? folder, string? name, float time) =>
            h.InitTimeLine(stage ?? throw new ArgumentNullException(nameof(stage), "InitTimeLine: no stage object"), folder ?? "", name ?? "", time)))
        .Method("InitTracks", Form.I((DialogueHelper h, Director? d) => h.InitTracks(d ?? throw new ArgumentNullException(nameof(d), "InitTracks: no director"))))
        .Method("BindingActor", Form.I((DialogueHelper h, Node? actor, Node? head, Node? body, float hs, float bs, float ss) =>
            h.BindingActor(actor!, head!, body!, hs, bs, ss)))
        .Method("PauseTimeline", Form.I((DialogueHelper h) => h.PauseTimeline()))
        .Method("ResumeTimeline", Form.I((DialogueHelper h) => h.ResumeTimeline()))
        .Method("SwitchTimeline",
            Form.I((DialogueHelper h, bool op) => h.SwitchTimeline(op)).Tested(2),
            Form.I((DialogueHelper h, string? name) => h.SwitchTimeline(name ?? "")).Tested(2),
            Form.I((DialogueHelper h, string? name, bool stop) => h.SwitchTimeline(name ?? "", stop)))
        .Method("SkipToNextClips", Form.I((DialogueHelper h) => h.SkipToNextClips()))
        .Method("TimeTravel", Form.I((DialogueHelper h, float time, int entryID) => h.TimeTravel(time, entryID)))
        .Method("test", Form.I((DialogueHelper h) => h.test()))
        .Method("ShowActorInfo", Form.I((DialogueHelper h, int id, string? name, string? pos) => h.ShowActorInfo(id, name ?? "", pos ?? "")))
        .Method("ShowChoiceCard", Form.I((DialogueHelper h, string? path) => h.ShowChoiceCard(path ?? "")))
        .Method("ShowSkillTips", Form.I((DialogueHelper h, Node? actor, int talentID) => h.ShowSkillTips(actor!, talentID)))
        .Method("ShowTips", Form.I((DialogueHelper h, Node? actor, string? name, string? des, int value) => h.ShowTips(actor, name ?? "", des ?? "", value)))
        .Method("ShowBlurPanel", Form.I((DialogueHelper h, bool active, float time, float delay) => h.ShowBlurPanel(active, time, delay)))
        .Method("DestroyStage", Form.I((DialogueHelper h, Node? obj) => h.DestroyStage(obj!)))
        .Method("PlayClickSound", Form.I((DialogueHelper h) => h.PlayClickSound()))
        .EngineEq()
        .Text()
        .Var("L_table", h => h.L_table, SetTable)
        .Var("args", h => h.args, (h, v) => h.args = v)
        .Var("playableDirector", h => h.playableDirector, (h, v) => h.playableDirector = v)
        .Var("StartConversation", h => h.StartConversation, (h, v) => h.StartConversation = v ?? "")
        .End();

    private static void Init(DialogueHelper h, LuaTable? table, LuaTable? args)
    {
        // The helper takes its own references.
        using (table)
        using (args)
            h.Init(table ?? throw new ArgumentNullException(nameof(table), "DialogueHelper.Init: no table"), args);
    }

    private static void SetTable(DialogueHelper h, LuaTable? table)
    {
        var old = h.L_table;
        h.L_table = table;
        if (!ReferenceEquals(old, table)) old?.Dispose();
    }
}
