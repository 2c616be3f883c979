using System.Globalization;
using System.Numerics;
using Engine.Widgets;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Match.Players;

/// <summary>
/// The shown model's 2D parts as the player's presentation reads them: where his head bar goes, the aim line and the
/// effect roots. A body without a built model has none, so nothing of it is placed on the HUD.
/// </summary>
public partial class HumanoidBase : IHumanoidView
{
    private Vector3 crossLineScale;
    private bool crossLineScaleKept;

    public IHumanoidView? View => Model != null ? this : null;

    /// <summary>Over the model's root, at twice the body's height scale: the bar floats over his head whatever his height.</summary>
    public Vector3 HeadBarAnchor
    {
        get
        {
            var p = Model?.Position ?? Vector3.Zero;
            return new Vector3(p.X, 2f * (float)bodyScale.y, p.Z);
        }
    }

    public void ShowEffectAndTalenRoot(bool shown) => humanoidInfo?.ShowEffectAndTalenRoot(shown);

    public void ShowCrossLine() => humanoidInfo?.ShowCrossLine();

    /// <summary>The line turned about the vertical axis and stretched along its length from the template's own size.</summary>
    public void SetCrossLine(float degrees, float length)
    {
        if (humanoidInfo?.CrossLine is not { } line) return;
        if (!crossLineScaleKept)
        {
            crossLineScale = line.LocalScale;
            crossLineScaleKept = true;
        }
        line.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * (MathF.PI / 180f));
        line.LocalScale = new Vector3(crossLineScale.X, crossLineScale.Y, crossLineScale.Z * length);
    }

    public void DelayHideCrossLine(float seconds) => humanoidInfo?.DelayHideCrossLine(seconds);

    /// <summary>The model's debug canvas on, its first line the value (a debug trace only).</summary>
    public void ShowDebugValue(SFix value)
    {
        if (humanoidInfo?.DbgCanvas is not { } canvas) return;
        canvas.SetActive(true);
        if (humanoidInfo.dbgInfo is [{ } first, ..] && first.GetComponent<TextWidget>() is { } text)
            text.Text = ((float)value).ToString("0.00", CultureInfo.InvariantCulture);
    }
}
