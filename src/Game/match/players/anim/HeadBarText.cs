using Game.Match.Sim;

namespace Game.Match.Players.Anim;

/// <summary>What a head-bar text is: the value styles 1 to 7, then the kinds with a widget of their own.</summary>
public enum HeadBarTextType
{
    None = 0,
    Self = 1,
    Yellow = 2,
    YellowStrong = 3,
    Green = 4,
    GreenStrong = 5,
    Special = 6,
    Damage_Small = 7,
    Perfect = 20,
    SkillText = 21,
    TechText = 22,
    MiniText = 23,
    StrategyText = 24,
}

/// <summary>The kind of widget that shows a head-bar text (HeadBar is the bar's own widget, never a text's).</summary>
public enum HeadWidgetType
{
    None = 0,
    HeadBar = 1,
    HeadBarTips = 2,
    PerfectTips = 3,
    UISkillText = 4,
    UITechText = 5,
    UIMiniText = 6,
    UIStrategy = 7,
}

/// <summary>
/// One text popping up at a player's head bar: a skill name, a message, a perfect caption or a signed value change.
/// Pooled: a free record (<see cref="IsDirtyClass.IsDirty"/> true) is handed out again; <see cref="Reset"/> frees it.
/// The colour and the own-side flag survive a reset: the creator always sets them.
/// </summary>
public sealed class HeadBarText : IsDirtyClass
{
    public int amount;
    public string? name;
    public ulong endTime;
    public ulong startTime;
    public HeadBarTextType textType;
    public HeadWidgetType headWidgetType;
    public int sourceAtLowerX;
    public string? skillIcon;
    public Engine.Maths.Color color;
    /// <summary>The widget showing the record, set by the HUD's widget pool; null while not shown.</summary>
    public IHudWidget? headWidget;
    public bool isOwnTeam;

    public override void Reset()
    {
        amount = 0;
        startTime = 0;
        textType = HeadBarTextType.None;
        headWidgetType = HeadWidgetType.None;
        sourceAtLowerX = 0;
        headWidget = null;
        name = "";
        endTime = 0;
        skillIcon = "";
        base.Reset();
    }

    /// <summary>The widget kind a shown text of this type uses.</summary>
    public static HeadWidgetType WidgetTypeOf(HeadBarTextType type) => type switch
    {
        HeadBarTextType.Perfect => HeadWidgetType.PerfectTips,
        HeadBarTextType.SkillText => HeadWidgetType.UISkillText,
        HeadBarTextType.TechText => HeadWidgetType.UITechText,
        HeadBarTextType.MiniText => HeadWidgetType.UIMiniText,
        HeadBarTextType.StrategyText => HeadWidgetType.UIStrategy,
        _ => HeadWidgetType.HeadBarTips,
    };
}
