namespace Game.Match.Sim;

/// <summary>What a strategy message tells the HUD.</summary>
public enum StrategyMessageKind
{
    None = 0,
    ResumeFatigue = 1,
    StrategyEvent = 2,
    StrategyActive = 3,
    StrategyEnd = 4,
}
