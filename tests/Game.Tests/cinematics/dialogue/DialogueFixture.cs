using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.Dialogue;
using Engine.Rendering;
using Engine.Timelines;
using Engine.Widgets;
using Game.Cinematics.Dialogue;
using Game.Framework.Core;

namespace Game.Tests.Cinematics.Dialogue;

/// <summary>
/// A headless dialogue screen: a "DialogueRoot" object with the helper and the dialogue package, its
/// "SceneFaderCanvas/DialogRoot", a stage with a director and a speaker with an audio source, and timelines
/// loaded by path from <see cref="Timelines"/>. Frames of 0.25 s.
/// </summary>
public sealed class DialogueFixture : IDisposable
{
    public readonly EngineContext Ctx;
    public readonly Node Root, DialogRoot, Stage, Speaker, VoiceIcon;
    public readonly DialogueHelper Helper;
    public readonly DialogueHost Host;
    public readonly Director Director;
    public readonly AudioSource Voice;
    public readonly Dictionary<string, string> Timelines = new(StringComparer.Ordinal);
    public readonly List<string> Loads = [];
    public readonly List<string> Sounds = [];

    static DialogueFixture()
    {
        DialogueKinds.Register();
        Game.UI.HelperComponents.Register();
    }

    public DialogueFixture()
    {
        Ctx = EngineContext.CreateHeadless(new EngineOptions { HeadlessDeltaTime = 0.25f });
        _ = new Node(ManagerName.Game);
        Root = new Node("Dialogue") { Tag = DialogueHelper.Tag };
        Host = Root.AddComponent<DialogueHost>();
        Host.Options.CharsPerSecond = 0;
        Helper = Root.AddComponent<DialogueHelper>();
        var canvas = new Node("SceneFaderCanvas");
        canvas.SetParent(Root);
        DialogRoot = new Node("DialogRoot");
        DialogRoot.SetParent(canvas);
        VoiceIcon = new Node("VoiceIcon");
        VoiceIcon.SetParent(DialogRoot);
        VoiceIcon.SetActive(false);
        Stage = new Node("Stage");
        Director = Stage.AddComponent<Director>();
        Speaker = new Node("Speaker");
        Voice = Speaker.AddComponent<AudioSource>();
        Helper.timelineBindings = [new TimeLineBindings { target = Stage }, new TimeLineBindings { target = Speaker }];
        Helper.bindingItems.voiceIcon = VoiceIcon;
        Helper.PlaySound = Sounds.Add;
        Helper.LoadAsset = (path, type) =>
        {
            Loads.Add(path);
            return Timelines.TryGetValue(path, out var json) ? Parse(json) : null;
        };
    }

    public static Engine.Timelines.Timeline Parse(string json) =>
        Engine.Timelines.Timeline.Parse(json, out var error, static (name, _) => AudioClip.CreateSilent(name, 4f)) ?? throw new InvalidOperationException(error);

    private static string F(double v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>A cut-scene: step clips at the starts on the animation track, the voice lines (start, length, blend-in) on the speak track, two actor tracks.</summary>
    public static string CutScene(double[] steps, params (double Start, double Length, double BlendIn, string Line)[] lines) => $$"""
        { "duration": 20, "tracks": [
          { "type": "GroupTrack", "name": "Dialogue", "children": [
            { "type": "AnimatorTrack", "name": "Animation Track", "clips": [ {{string.Join(", ", steps.Select(s => $$"""{ "start": {{F(s)}}, "duration": 0.5, "asset": { "type": "AnimatorClip", "fields": { "state": "talk" } } }"""))}} ] },
            { "type": "SpeakTrack", "name": "Speak Track", "clips": [ {{string.Join(", ", lines.Select(l => $$"""{ "start": {{F(l.Start)}}, "duration": {{F(l.Length)}}, "blendIn": {{F(l.BlendIn)}}, "asset": { "type": "SpeakClip", "fields": { "audioClip": "{{l.Line}}" } } }"""))}} ] } ] },
          { "type": "GroupTrack", "name": "Actor", "children": [
            { "type": "AnimatorTrack", "name": "Actor 1" }, { "type": "AnimatorTrack", "name": "Actor 2" } ] } ] }
        """;

    /// <summary>Puts the cut-scene in as folder/name and loads it into the stage's director.</summary>
    public void Load(string folder, string name, string json)
    {
        Timelines[folder + "/" + name + ".playable"] = json;
        Helper.InitTimeLine(Stage, folder, name, 0f);
    }

    /// <summary>The director's graph evaluated at that time without running a frame.</summary>
    public void At(double time)
    {
        Director.CurrentTime = time;
        Director.Evaluate();
    }

    public void Frames(int n) => Ctx.RunFrames(n);

    public void Dispose() => Ctx.Dispose();
}
