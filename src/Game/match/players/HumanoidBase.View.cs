using System.Numerics;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Match.Players;

// What the 2D presentation reads of a built model: where its head bar stands and its effect roots. Main thread only.
public partial class HumanoidBase : IHumanoidView
{
    /// <summary>The model's view, or none for a body without a model (headless).</summary>
    public IHumanoidView? View => humanoidInfo != null ? this : null;

    /// <summary>Over the model's node, at twice the height of its size (about 2 m for a player of the usual height).</summary>
    public Vector3 HeadBarAnchor
    {
        get
        {
            var p = humanoidInfo!.Node.Position;
            return new Vector3(p.X, 2f * (float)bodyScale.y, p.Z);
        }
    }

    public void ShowEffectAndTalenRoot(bool shown)
    {
        if (humanoidInfo == null) return;
        humanoidInfo.GetEffectRoot(EffectAnchor.root)?.SetActive(shown);
        humanoidInfo.GetTalentRoot()?.SetActive(shown);
    }

    // The built models carry no aim line and no debug canvas: there is nothing of them to show.
    public void ShowCrossLine() { }

    public void SetCrossLine(float degrees, float length) { }

    public void DelayHideCrossLine(float seconds) { }

    public void ShowDebugValue(SFix value) { }
}
