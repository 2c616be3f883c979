using Game.Data;
using Game.Maths;

namespace Game.Match.Sim;

// How closely a player follows the opponent he marks.
public static partial class DecisionUtil
{
    /// <summary>
    /// The share of a marking pull a player keeps: his marking stat as he plays it now (with the AI level and
    /// fatigue of his side), within 0..1.
    /// </summary>
    public static SFix GetMarkingScale(ISimPlayer profile) => SFix.Clamp(profile.GetStat(PlayerStat.TechMarking), SFix.kZero, SFix.kOne);
}
