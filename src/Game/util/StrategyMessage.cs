using Game.Maths;
using Game.Match.Sim;

namespace Game.Utilities;

/// <summary>
/// The pooled body of the "StrategyEvent" notification: a team's strategy news for the HUD. Its reset is
/// the base's alone, so a sender that leaves a field unset sends what the pool left in it.
/// </summary>
public sealed class StrategyMessage : IsDirtyClass
{
    public StrategyMessageKind kind;
    public int teamIndex;
    public string lastName = "";
    public string number = "";
    public string headIcon = "";
    public string strategyName = "";
    public SFix staminaBefore;
    public SFix staminaAfter;
    public int staminaBeforePercent;
    public int staminaAfterPercent;
    public int displayValue;
}
