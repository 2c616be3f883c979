/*
 * Exposes the dialogue helper and its two screen records to scripts. Register declares the
 * records, then the helper, whose variables use those record types. Calls run from a script
 * through a small adapter lambda into DialogueHelper; the adapters settle what nil means, turning
 * missing text into an empty string and rejecting a missing stage, director or main table with a
 * named error. Init and SetTable hold the delicate part, the ownership of script table references:
 * Init releases the ones it was given, while SetTable hands the new one to the helper and releases
 * the one it replaces.
 */
using Engine.Core;
using Engine.Timelines;
using Game.Cinematics.Dialogue;

namespace Game.Bindings;

/// <summary>
/// The dialogue cut-scene's root component as <c>LuaFramework.DialogueHelper</c>, with the two records of its screen:
/// <c>bindingItems</c> reads as a copy and is written back whole; <c>timelineBindings</c> is the helper's own array,
/// whose entries read as copies.
/// </summary>
public static class DialogueHelperBinding
{
    /// <summary>
    /// The single entry point for the three classes; the two private steps are not meant to be used
    /// apart.
    /// </summary>
    public static void Register(ScriptState s)
    {
        // Declares the value types first, so they are already known when the helper's variables
        // that carry them are declared.
        RegisterRecords(s);
        RegisterHelper(s);
    }

    /// <summary><c>LuaFramework.BindingItems</c> and <c>LuaFramework.TimeLineBindings</c>; <c>New</c> gives an empty one.</summary>
    private static void RegisterRecords(ScriptState s)
    {
        // Each value lives in a RecordBox, and the setters write into that box, not into any
        // helper. Since bindingItems reads as a copy, changing one field takes three steps: read
        // the record into a local, set for example tips on it, then assign the local back to
        // bindingItems. Setting the field on the freshly read value alone leaves the helper as it
        // was.
        s.Record<BindingItems>(Profile.P18)
            .Ctor(Form.S(() => new RecordBox<BindingItems>(default)))
            .Var("notSkip", b => b.Value.notSkip, (b, v) => b.Value.notSkip = v)
            .Var("continueButton", b => b.Value.continueButton, (b, v) => b.Value.continueButton = v)
            .Var("tips", b => b.Value.tips, (b, v) => b.Value.tips = v)
            .Var("skillTips", b => b.Value.skillTips, (b, v) => b.Value.skillTips = v)
            .Var("arrow", b => b.Value.arrow, (b, v) => b.Value.arrow = v)
            .Var("skipButton", b => b.Value.skipButton, (b, v) => b.Value.skipButton = v)
            .Var("block", b => b.Value.block, (b, v) => b.Value.block = v)
            .Var("voiceIcon", b => b.Value.voiceIcon, (b, v) => b.Value.voiceIcon = v)
            .Var("roleImage", b => b.Value.roleImage, (b, v) => b.Value.roleImage = v)
            .Var("blurPanel", b => b.Value.blurPanel, (b, v) => b.Value.blurPanel = v)
            .Var("menuPanel", b => b.Value.menuPanel, (b, v) => b.Value.menuPanel = v)
            .Var("subtitleText", b => b.Value.subtitleText, (b, v) => b.Value.subtitleText = v)
            .Var("playerCamera", b => b.Value.playerCamera, (b, v) => b.Value.playerCamera = v)
            .End();
        // An entry read from timelineBindings is boxed in the same way, so setting target on it
        // changes the copy; the entry has to be stored back into the array to take effect.
        s.Record<TimeLineBindings>(Profile.P18)
            .Ctor(Form.S(() => new RecordBox<TimeLineBindings>(default)))
            .Var("target", b => b.Value.target, (b, v) => b.Value.target = v)
            .End();
    }

    /// <summary>
    /// Nil is handled per argument. Text becomes an empty string and absent extra arguments an
    /// empty array, so the helper gets no null for these. InitTimeLine and InitTracks refuse a
    /// missing stage or director, whereas BindingActor, ShowSkillTips and DestroyStage pass a null
    /// node on. SwitchTimeline has two forms with one argument, told apart by type: true goes to
    /// the bool form, "intro" to the name form, and "intro" with true has the count of the third
    /// form. L_table is written through SetTable because replacing it must release the old
    /// reference.
    /// </summary>
    private static void RegisterHelper(ScriptState s) => s.Class<DialogueHelper>(Profile.P18)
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
        .Var("bindingItems", h => h.bindingItems, (h, v) => h.bindingItems = v)
        // No array is no bindings: the tracks that need one then fail as with too few.
        .Var("timelineBindings", h => h.timelineBindings, (h, v) => h.timelineBindings = v ?? [])
        .End();

    /// <summary>
    /// A missing table raises an error before the helper is touched, while args may be null. The
    /// using statements dispose both incoming references on every way out, including an exception,
    /// so the caller must not go on using them.
    /// </summary>
    private static void Init(DialogueHelper h, LuaTable? table, LuaTable? args)
    {
        // The helper takes its own references.
        using (table)
        using (args)
            h.Init(table ?? throw new ArgumentNullException(nameof(table), "DialogueHelper.Init: no table"), args);
    }

    /// <summary>
    /// Unlike Init, this does not dispose the incoming reference: the helper keeps that very object
    /// and owns it from here on. Null is accepted and leaves the helper without a table.
    /// </summary>
    private static void SetTable(DialogueHelper h, LuaTable? table)
    {
        // Read before the assignment, since afterwards the helper no longer leads to the old
        // reference and it could not be released.
        var old = h.L_table;
        // Assigned before the old reference is disposed, so the helper already holds its new table
        // when the release happens.
        h.L_table = table;
        // Writing back the same object must not dispose it, or the helper would be left holding a
        // dead reference. The test compares reference objects, not table contents: two separate
        // LuaTable objects count as different even if they stand for one script table, and then
        // just the old object is released. With no previous table there is nothing to dispose.
        if (!ReferenceEquals(old, table)) old?.Dispose();
    }
}
