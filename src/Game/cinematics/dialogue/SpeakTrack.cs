using Engine.Audio;
using Engine.Core;
using Engine.Timelines;

namespace Game.Cinematics.Dialogue;

/// <summary>One recorded voice line of a cut-scene.</summary>
public sealed class SpeakClip : ClipAsset
{
    public AudioClip? audioClip;

    public override GraphNode CreateNode(PlaybackGraph graph, Node owner) =>
        GraphNode.Create(graph, new SpeakBehaviour { audioClip = audioClip }, 0);
}

/// <summary>Carries its clip's voice line for the mixer; no work of its own.</summary>
public sealed class SpeakBehaviour : ClipBehaviour
{
    public AudioClip? audioClip;
}

/// <summary>Voice lines on the bound audio source.</summary>
public sealed class SpeakTrack : Track<SpeakClip>
{
    public override GraphNode? CreateMixer(PlaybackGraph graph, EngineObject? bound, int inputCount) =>
        GraphNode.Create<SpeakMixerBehaviour>(graph, inputCount);
}

/// <summary>
/// Starts a line once each time its clip becomes audible and shows the dialogue's voice icon; hides the icon when the
/// clip falls silent, but lets the line play out (the next line replaces it).
/// </summary>
public sealed class SpeakMixerBehaviour : ClipBehaviour
{
    public const float Audible = 0.001f;
    public const string DialogueRootTag = "DialogueRoot";

    public readonly HashSet<int> activeInputs = [];

    public override void OnGraphStarted(GraphNode node) => activeInputs.Clear();

    public override void OnGraphStopped(GraphNode node) => activeInputs.Clear();

    public override void OnFrame(GraphNode node, FrameInfo info, EngineObject? boundObject)
    {
        var source = boundObject as AudioSource ?? (boundObject is Node n && n.Alive() ? n.GetComponent<AudioSource>() : null);
        if (!source.Alive()) return;
        for (int i = 0; i < node.InputCount; i++)
        {
            float w = node.GetInputWeight(i);
            bool shown;
            if (w > Audible && !activeInputs.Contains(i))
            {
                activeInputs.Add(i);
                var line = node.GetInput(i).Behaviour as SpeakBehaviour;
                source!.Stop();
                source.Clip = line?.audioClip;
                source.Play();
                shown = true;
            }
            else if (w <= Audible && activeInputs.Remove(i)) shown = false;
            else continue;
            ShowIcon(shown);
        }
    }

    private static void ShowIcon(bool shown)
    {
        var root = Node.FindByTag(DialogueRootTag);
        if (root == null || root.GetComponent<DialogueHelper>() is not { } helper) return;
        var icon = helper.bindingItems.voiceIcon;
        if (icon.Alive()) icon!.SetActive(shown);
    }
}
