using System.Numerics;
using Engine.Core;
using Engine.Timelines;
using Engine.Widgets;

namespace Game.Cinematics.Clips;

/// <summary>
/// Points the player at one UI element: a dimming mask behind it, the element in front, a tip bubble beside it,
/// an optional animated object, and a transparent top layer whose click can skip the timeline.
/// </summary>
public sealed class FocusControlAsset : ClipAsset
{
    public SceneRef<Node> focus;
    public SceneRef<Node> mask;
    public SceneRef<Node> transparentMask;
    public SceneRef<Node> tips;
    public string? tipsString;
    public SceneRef<Node> tipsRoot;
    public Vector3 tipsPos;
    public Vector3 tipsScale = Vector3.One;
    public SceneRef<Node> anim;
    public bool clickToSkip;
    public int skipTo;
    public SceneRef<Director> pd;

    public override GraphNode CreateNode(PlaybackGraph graph, Node owner) =>
        GraphNode.Create(graph, new FocusControlBehaviour
        {
            focus = graph.Resolve(focus),
            mask = graph.Resolve(mask),
            transparentMask = graph.Resolve(transparentMask),
            tips = graph.Resolve(tips),
            tipsString = tipsString,
            tipsRoot = graph.Resolve(tipsRoot),
            tipsPos = tipsPos,
            tipsScale = tipsScale,
            anim = graph.Resolve(anim),
            clickToSkip = clickToSkip,
            skipTo = skipTo,
            pd = graph.Resolve(pd),
        }, 0);
}

public sealed class FocusControlBehaviour : ClipBehaviour
{
    public Node? focus, mask, transparentMask, tips, tipsRoot, anim;
    public string? tipsString;
    public Vector3 tipsPos, tipsScale;
    public bool clickToSkip;
    public int skipTo;
    public Director? pd;
    public bool played;
    public bool restored;

    // Back to front among common siblings this leaves: mask, tip, focus, transparent layer.
    public override void OnPlayStarted(GraphNode node, FrameInfo info)
    {
        if (mask.Alive()) Show(mask!);
        if (tips.Alive())
        {
            tips!.SetActive(true);
            tips.SetParent(tipsRoot.Alive() ? tipsRoot : focus.OrNone(), worldPositionStays: true);
            tips.LocalPosition = tipsPos;
            tips.LocalScale = tipsScale;
            if (tips.GetComponentInChildren<TextWidget>() is { } text) text.Text = tipsString ?? "";
            tips.SetAsLastSibling();
        }
        if (focus.Alive()) Show(focus!);
        if (anim.Alive()) anim!.SetActive(true);
        if (transparentMask.Alive())
        {
            Show(transparentMask!);
            if (clickToSkip && transparentMask!.GetComponent<ClickToSkip>() is { } skip)
            {
                skip.clickToSkip = true;
                skip.skipTo = skipTo;
                skip.pd = pd;
            }
        }
        played = true;
        restored = false;
    }

    // The graph's start pause, and any pause after the first, change nothing. The tip stays under its new parent.
    public override void OnPlayPaused(GraphNode node, FrameInfo info)
    {
        if (!played || restored) return;
        if (mask.Alive()) Hide(mask!);
        if (transparentMask.Alive()) Hide(transparentMask!);
        if (focus.Alive()) focus!.SetAsLastSibling();
        if (anim.Alive()) Hide(anim!);
        if (tips.Alive()) Hide(tips!);
        restored = true;
    }

    private static void Show(Node n)
    {
        n.SetActive(true);
        n.SetAsLastSibling();
    }

    private static void Hide(Node n)
    {
        n.SetAsFirstSibling();
        n.SetActive(false);
    }
}
