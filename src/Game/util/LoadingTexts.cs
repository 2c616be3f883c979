/*
 * Supplies Chinese captions as static data with no selection logic; each array is one shared
 * instance.
 */
namespace Game.Utilities;

/// <summary>Fixed texts of the loading screens and tips.</summary>
public static class LoadingTexts
{
    public static readonly string[] TrainingTexts =
        ["跑步训练", "首次触球训练", "带球训练", "射门训练", "进攻训练", "防守训练", "假动作训练", "心理训练", "寻找球员", "准备"];

    public static readonly string[] PreMatchTexts = ["赛前热身", "提交首发阵容", "安排战术", "调整阵型", "开球......"];

    public static readonly string[] DrillTexts = ["集合", "训练开始", "1v2防守演练", "控球演练", "4v4侧翼攻防演练", "1v1射门演练", "接传转演练", "训练结束"];

    /// <summary>
    /// A const is compiled into the assemblies that use it, so rebuild them after a change.
    /// </summary>
    public const string Confirm = "确认";
}
