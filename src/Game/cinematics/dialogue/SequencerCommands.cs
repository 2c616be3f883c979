using System.Numerics;
using Engine.Core;
using Engine.Dialogue;

namespace Game.Cinematics.Dialogue;

internal static class DialogueRoot
{
    public static DialogueHelper Helper =>
        Node.FindByTag(DialogueHelper.Tag)?.GetComponent<DialogueHelper>()
        ?? throw new InvalidOperationException($"no object tagged \"{DialogueHelper.Tag}\" with a dialogue helper");
}

/// <summary>"SwitchTimeline(name[, stop])" loads and plays another cut-scene; "SwitchTimeline(true|false)" resumes or holds this one.</summary>
public sealed class SequencerCommandSwitchTimeline : SequencerCommand
{
    protected override void OnStart()
    {
        var helper = DialogueRoot.Helper;
        var p = Param(0);
        // Only the exact words pick the hold-and-resume form: "True" names a timeline.
        if (p is "true" or "false") helper.SwitchTimeline(p == "true");
        else helper.SwitchTimeline(p ?? "", ParamBool(1, false));
        Finish();
    }
}

/// <summary>"ShowBlurPanel(active, seconds, delay)".</summary>
public sealed class SequencerCommandShowBlurPanel : SequencerCommand
{
    protected override void OnStart()
    {
        DialogueRoot.Helper.ShowBlurPanel(ParamBool(0, false), ParamFloat(1, 0f), ParamFloat(2, 0f));
        Finish();
    }
}

/// <summary>"CallLuaFunction(name, v1, v2, v3)": the dialogue script's function with the values given, as text.</summary>
public sealed class SequencerCommandCallLuaFunction : SequencerCommand
{
    protected override void OnStart()
    {
        var helper = DialogueRoot.Helper;
        string? name = Param(0), a = Param(1), b = Param(2), c = Param(3);
        object?[] values = c != null ? [a, b, c] : b != null ? [a, b] : a != null ? [a] : [];
        helper.CallFunction(name ?? "", values);
        Finish();
    }
}

/// <summary>"Shake(seconds, radius)": the dialogue root jitters around where it stood, then lands on (0, 0, 0). A radius of 0 means 2.</summary>
public sealed class SequencerCommandShake : SequencerCommand
{
    public float duration;
    public float intensity;
    public Vector3 originalPosition;
    public Node? target;

    protected override void OnStart()
    {
        duration = ParamFloat(0, 0f);
        target = Node.FindByTag(DialogueHelper.Tag)?.Find(DialogueHelper.DialogRootPath);
        if (target != null) originalPosition = target.LocalPosition;
        intensity = ParamFloat(1, 0f);
        if (intensity == 0f) intensity = 2f;
    }

    protected override void OnFrame()
    {
        if (duration > 0)
        {
            if (target.Alive()) target!.LocalPosition = originalPosition + EngineRandom.InsideUnitSphere * intensity;
            duration -= Time.DeltaTime;
        }
        else Finish();
    }

    protected override void OnDestroy()
    {
        if (target.Alive()) target!.LocalPosition = Vector3.Zero;
    }
}

/// <summary>The kinds of the dialogue cut-scenes by their stored names; call once before the first timeline load.</summary>
public static class DialogueKinds
{
    public static void Register()
    {
        Engine.Timelines.TimelineRegistry.RegisterTrack<SpeakTrack>("SpeakTrack");
        Engine.Timelines.TimelineRegistry.RegisterClip<SpeakClip>("SpeakClip");
        ComponentRegistry.Register<DialogueHelper>("DialogueHelper");
        ComponentRegistry.Register<SequencerCommandSwitchTimeline>("SequencerCommandSwitchTimeline");
        ComponentRegistry.Register<SequencerCommandShowBlurPanel>("SequencerCommandShowBlurPanel");
        ComponentRegistry.Register<SequencerCommandCallLuaFunction>("SequencerCommandCallLuaFunction");
        ComponentRegistry.Register<SequencerCommandShake>("SequencerCommandShake");
    }
}
