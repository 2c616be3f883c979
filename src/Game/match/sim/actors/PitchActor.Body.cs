using Game.Maths;

namespace Game.Match.Sim;

// The actor as its body reads it, player or official.
public partial class PitchActor : ISimActor
{
    /// <summary>The speed factor × 80000 (1/10000 m/s).</summary>
    public long GetTopSpeed() => (long)(GetSpeedFactor() * 80000);

    /// <summary>The clip play rate; an official plays at 1 (its body never asks).</summary>
    public virtual SFix GetAnimRate() => SFix.kOne;

    public long GetTouchRecency(int windowMs) => GetCooldownLeftPerTenThousand(windowMs, 0);

    public bool HasOverrideController() => overrideBrain != null;

    public void FillCommands(CommandList commands) => ChooseAnimation(commands);
}

public partial class MatchPlayer
{
    /// <summary>1 for a goalkeeper, else 0.8 to 1 with agility.</summary>
    public override SFix GetAnimRate() => GetAgilityFactor();
}
