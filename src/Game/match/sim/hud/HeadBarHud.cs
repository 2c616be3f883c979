using System.Numerics;
using Game.Maths;
using Game.Match.Players.Anim;

namespace Game.Match.Sim;

// What the players' head bars and 2D markers use of the match HUD and of the player models. The presentation
// implements these on the engine's main thread; the simulation names no engine type. Positions are canvas pixels
// (y up, local to the parent) and world points engine axes.

/// <summary>A node of the HUD canvas that a head bar moves.</summary>
public interface IHudNode
{
    void SetLocalPosition(float x, float y);
}

/// <summary>The node over one player's head; the texts stack under its text root.</summary>
public interface IHeadBarRoot : IHudNode
{
    IHudNode TextRoot { get; }

    /// <summary>Puts the node where the main camera shows the world point, on the canvas.</summary>
    void Place(Vector3 worldAnchor);
}

/// <summary>A pooled HUD widget as the head bar handles it: a floating tip, or the bar itself.</summary>
public interface IHudWidget
{
    /// <summary>The widget's own reset: its text emptied, its animation stopped.</summary>
    void Reset();

    /// <summary>Moves the widget's root (local to the node it was shown under).</summary>
    void SetRootPosition(float x, float y);

    /// <summary>The alpha of the main text.</summary>
    void SetTextAlpha(float alpha);

    /// <summary>The alpha of the second graphic (a skill tip's icon); nothing on widgets without one.</summary>
    void SetIconAlpha(float alpha);
}

/// <summary>The bar widget over a player: name, tag, two stamina layers, charge and skill sliders, buff counters.</summary>
public interface IHeadBarWidget : IHudWidget
{
    bool HasAnimation { get; }

    /// <summary>Stops the animation and plays the named clip from its start.</summary>
    void PlayClip(string clip);

    /// <summary>The front and back stamina layers, 0..1.</summary>
    void SetBars(float front, float back);

    /// <summary>The fill takes bar sprite 0 (the user's side) or 1.</summary>
    void SetFillSprite(int index);

    /// <summary>The tag image takes tag sprite index (0..3).</summary>
    void SetTagSprite(int index);

    /// <summary>The pass-charge slider, with its value (0..1) while shown.</summary>
    void ShowCharge(bool shown, float value);

    /// <summary>The skill slider, with its value (0..1) while shown.</summary>
    void ShowSkill(bool shown, float value);

    /// <summary>The skill-ready group; shown, its icon takes the skill icon of that name.</summary>
    void ShowSkillReady(bool shown, string? iconName);

    /// <summary>Counter group 0 (buffs) or 1 (debuffs) shows the count; below 1 it is hidden.</summary>
    void ShowCounter(int group, int count);
}

/// <summary>The pool of head-bar widgets and tips by kind (the HUD's widget pool).</summary>
public interface IHudWidgetPool
{
    /// <summary>A bar widget under parent; none when the pool cannot make one.</summary>
    IHeadBarWidget? TakeHeadBar(IHudNode parent);

    /// <summary>Takes the bar back into its pool (the caller has reset it).</summary>
    void GiveBack(IHeadBarWidget bar);

    /// <summary>Shows the record as the tip its type selects under parent; the record keeps the widget and its kind.</summary>
    void ShowTip(HeadBarText record, IHudNode parent);

    /// <summary>Takes the record's widget back, if it has one.</summary>
    void GiveBack(HeadBarText record);

    /// <summary>With apply, the bar shows the mode's name text, tag and bar group (the name without its digits).</summary>
    void ApplyHeadBarMode(HeadBarMode mode, bool apply, IHeadBarWidget bar, string playerName);
}

/// <summary>
/// The match HUD as the head bars see it: the match view's canvas (with its head-bar layer) and camera, the widget
/// pool, the view's control type and auto mode, the player it follows, the following camera's stop flag and the
/// pass charge of the user's player.
/// </summary>
public interface IMatchHud
{
    /// <summary>The view has its match canvas and UI camera.</summary>
    bool HasCanvas { get; }

    /// <summary>A node named name under the canvas's head-bar layer, with its text root; none without that layer.</summary>
    IHeadBarRoot? CreateHeadRoot(string name);

    IHudWidgetPool Pool { get; }

    /// <summary>The local team plays itself (coach mode).</summary>
    bool IsAuto { get; }

    /// <summary>The shown button set is the offence one.</summary>
    bool ControlTypeOffense { get; }

    /// <summary>The player the view follows.</summary>
    MatchPlayer? Player { get; }

    /// <summary>The following camera stands still.</summary>
    bool CameraStopped { get; }

    /// <summary>The user's player whose pass charge the HUD keeps, and the charge in ms (0: none).</summary>
    MatchPlayer? ChargePlayer { get; }

    int ChargeValue { get; }

    /// <summary>The tutorial page about stamina, 0.3 s later through the UI timers, if the view still exists.</summary>
    void ShowFatiguePageLater();

    /// <summary>The 2D marker of the followed player for this frame.</summary>
    void ShowPlayer2d(MatchPlayer player);
}

/// <summary>What a player's 2D presentation uses of its model: the head-bar anchor, the aim line, the effect roots and the debug read-out.</summary>
public interface IHumanoidView
{
    /// <summary>The model's humanoid node, at twice the model's height.</summary>
    Vector3 HeadBarAnchor { get; }

    void ShowEffectAndTalenRoot(bool shown);

    void ShowCrossLine();

    /// <summary>The aim line turned by degrees about the vertical axis, scaled (1, 1, length).</summary>
    void SetCrossLine(float degrees, float length);

    /// <summary>Hides the aim line after the delay.</summary>
    void DelayHideCrossLine(float seconds);

    /// <summary>The debug canvas on, showing the value.</summary>
    void ShowDebugValue(SFix value);
}
