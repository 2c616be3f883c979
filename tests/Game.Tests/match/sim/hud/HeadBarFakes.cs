/*
 * Records what the head bars ask of the HUD, so that tests can read it back without a real canvas.
 * A bar gets its root from FakeHud.CreateHeadRoot and its widget and tips from FakePool, which
 * also lists what is given back. HasLayer and Empty make those calls return null, to play a
 * missing layer or widget. Plain setters keep just the last value, while lists keep every call in
 * order. FakeView does the same for a player's model view.
 */
using System.Numerics;
using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

/// <summary>A HUD that records what the head bars do with it: its canvas, pool and view state are the test's.</summary>
internal sealed class FakeHud : IMatchHud
{
    public bool HasCanvas { get; set; } = true;
    /// <summary>
    /// Independent of HasCanvas: when false, CreateHeadRoot returns null although the canvas is
    /// reported present, and no root is recorded.
    /// </summary>
    public bool HasLayer = true;
    public readonly FakePool FakePool = new();
    public readonly List<FakeRoot> Roots = [];
    public int FatiguePages;
    public readonly List<MatchPlayer> Shown2d = [];

    public IHudWidgetPool Pool => FakePool;
    public bool IsAuto { get; set; }
    public bool ControlTypeOffense { get; set; } = true;
    public MatchPlayer? Player { get; set; }
    public bool CameraStopped { get; set; }
    public MatchPlayer? ChargePlayer { get; set; }
    public int ChargeValue { get; set; }

    public IHeadBarRoot? CreateHeadRoot(string name)
    {
        if (!HasLayer) return null;
        var root = new FakeRoot(name);
        Roots.Add(root);
        return root;
    }

    public void ShowFatiguePageLater() => FatiguePages++;

    public void ShowPlayer2d(MatchPlayer player) => Shown2d.Add(player);
}

internal class FakeNode : IHudNode
{
    public (float X, float Y) Position;

    public void SetLocalPosition(float x, float y) => Position = (x, y);
}

internal sealed class FakeRoot(string name) : FakeNode, IHeadBarRoot
{
    public readonly string Name = name;
    public readonly FakeNode Text = new();
    public readonly List<Vector3> Anchors = [];

    public IHudNode TextRoot => Text;

    public void Place(Vector3 worldAnchor) => Anchors.Add(worldAnchor);
}

internal class FakeTip : IHudWidget
{
    public (float X, float Y) Root;
    /// <summary>
    /// Both start at full strength, so an icon that was never faded still reads 1.
    /// </summary>
    public float TextAlpha = 1f, IconAlpha = 1f;
    public int Resets;

    public virtual void Reset() => Resets++;
    public void SetRootPosition(float x, float y) => Root = (x, y);
    public void SetTextAlpha(float alpha) => TextAlpha = alpha;
    public void SetIconAlpha(float alpha) => IconAlpha = alpha;
}

internal sealed class FakeBar : FakeTip, IHeadBarWidget
{
    /// <summary>
    /// The layers start at -1, which no share of stamina can be, so a layer set to 0 differs from
    /// one never set.
    /// </summary>
    public float Front = -1, Back = -1;
    public int Fill = -1, Tag = -1;
    public (bool Shown, float Value) Charge, Skill;
    public (bool Shown, string? Icon) Ready;
    /// <summary>
    /// Indexed by group, 0 for buffs and 1 for debuffs; ShowCounter throws for any other group.
    /// </summary>
    public readonly int[] Counters = [-1, -1];
    public readonly List<string> Clips = [];
    public HeadBarMode Mode = HeadBarMode.None;

    public bool HasAnimation { get; set; } = true;
    public void PlayClip(string clip) => Clips.Add(clip);
    public void SetBars(float front, float back) => (Front, Back) = (front, back);
    public void SetFillSprite(int index) => Fill = index;
    public void SetTagSprite(int index) => Tag = index;
    public void ShowCharge(bool shown, float value) => Charge = (shown, value);
    public void ShowSkill(bool shown, float value) => Skill = (shown, value);
    public void ShowSkillReady(bool shown, string? iconName) => Ready = (shown, iconName);
    public void ShowCounter(int group, int count) => Counters[group] = count;
}

/// <summary>Hands out fake bars (none while <see cref="Empty"/>) and fake tips, and records what comes back.</summary>
internal sealed class FakePool : IHudWidgetPool
{
    public bool Empty;
    public readonly List<FakeBar> Taken = [];
    public readonly List<FakeBar> BarsBack = [];
    public readonly List<(string? Text, HeadBarTextType Type, IHudNode Parent)> Tips = [];
    public readonly List<FakeTip> TipsBack = [];
    public readonly List<HeadBarMode> Modes = [];

    public IHeadBarWidget? TakeHeadBar(IHudNode parent)
    {
        // An empty pool leaves Taken alone, so that list counts only bars really handed out.
        if (Empty) return null;
        var bar = new FakeBar();
        Taken.Add(bar);
        return bar;
    }

    public void GiveBack(IHeadBarWidget bar) => BarsBack.Add((FakeBar)bar);

    public void ShowTip(HeadBarText record, IHudNode parent)
    {
        // The bar later moves, fades and returns the tip through the record, so the widget must be
        // attached to it here.
        record.headWidget = new FakeTip();
        record.headWidgetType = HeadBarText.WidgetTypeOf(record.textType);
        // Kinds ordered before Perfect are numbers and are logged by amount, so -7 becomes "-7";
        // the others are logged by name. The test depends on the enum's order, and the invariant
        // culture keeps the text the same on every machine.
        Tips.Add((record.textType < HeadBarTextType.Perfect ? record.amount.ToString(System.Globalization.CultureInfo.InvariantCulture) : record.name, record.textType, parent));
    }

    public void GiveBack(HeadBarText record)
    {
        // A record that was never shown carries no fake tip and is passed over, so TipsBack counts
        // only tips that were handed out.
        if (record.headWidget is FakeTip t) TipsBack.Add(t);
    }

    public void ApplyHeadBarMode(HeadBarMode mode, bool apply, IHeadBarWidget bar, string playerName)
    {
        // A call that does not apply the mode leaves no trace, so Modes and the bar's Mode show
        // applied modes only.
        if (!apply) return;
        Modes.Add(mode);
        ((FakeBar)bar).Mode = mode;
    }
}

/// <summary>A stand-in model view that records the aim line and effect-root calls.</summary>
internal sealed class FakeView : IHumanoidView
{
    /// <summary>
    /// The three coordinates differ, so a swapped axis would show in the recorded anchors.
    /// </summary>
    public Vector3 HeadBarAnchor { get; set; } = new(1, 4, 2);
    public readonly List<string> Calls = [];
    /// <summary>
    /// Holds the last angle and length only; setting them adds nothing to Calls.
    /// </summary>
    public (float Degrees, float Length) CrossLine;

    public void ShowEffectAndTalenRoot(bool shown) => Calls.Add("roots " + (shown ? "on" : "off"));
    public void ShowCrossLine() => Calls.Add("show line");
    public void SetCrossLine(float degrees, float length) => CrossLine = (degrees, length);
    public void DelayHideCrossLine(float seconds) => Calls.Add("hide line " + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void ShowDebugValue(SFix value) => Calls.Add("debug");
}
