using Game.Data;
using Game.Maths;

namespace Game.Match.Sim;

// The team's stamina penalty and its armed routine effect, as far as the team's own step, its resets and
// every touch of the ball change them. Arming the effect, stamina recovery, the keepers' capacity and
// pause requests come with the match phases.
public sealed partial class MatchTeam
{
    /// <summary>staminaPenalty += the integer part of value / 100 (−250.7 adds −2.5, −0.5 adds 0).</summary>
    public void AddStaminaPenalty(SFix value) => staminaPenalty += (SFix)(long)value / 100;

    /// <summary>A non-zero penalty survives one intentional touch and is cleared at the second.</summary>
    public void AgeStaminaPenalty()
    {
        if (staminaPenalty == SFix.kZero) return;
        if (staminaPenaltyAging)
        {
            staminaPenaltyAging = false;
            staminaPenalty = SFix.kZero;
        }
        else
        {
            staminaPenaltyAging = true;
        }
    }

    /// <summary>The penalty less the routine effect / 100 while that effect is positive.</summary>
    public SFix GetStaminaPenalty() => routineEffect > SFix.kZero ? staminaPenalty - routineEffect / 100 : staminaPenalty;

    public void ClearRoutineEffect()
    {
        routineEnergy = SFix.kZero;
        routineEffect = SFix.kZero;
        routineArmed = false;
        routineKeeper = null;
    }

    /// <summary>
    /// Any touch of the ball: an armed effect is disarmed (kept) when the opposing keeper it aims at touches
    /// first and cleared otherwise; a disarmed one is cleared by the next touch of a non-goalkeeper.
    /// </summary>
    public void OnAnyBallTouch(ActionType action, MatchPlayer? player)
    {
        if (routineArmed)
        {
            if (player != null && ReferenceEquals(player, routineKeeper)) routineArmed = false;
            else ClearRoutineEffect();
            return;
        }
        if (player != null && player.GetTeamFormationEntry()?.role == PlayerRole.GK) return;
        if (routineEnergy <= SFix.kZero) return;
        ClearRoutineEffect();
    }

    /// <summary>A tactic routine's power, armed against the opposing keeper for the activating player.</summary>
    void ISimTeam.SetRoutinePower(SFix power, ISimPlayer? activator) => ArmRoutineEffect(power, activator as MatchPlayer);

    /// <summary>Arms (or, for a power of 0 or less, clears) the routine effect; the stamina rules of the match phases fill it.</summary>
    partial void ArmRoutineEffect(SFix energy, MatchPlayer? player);

    public SFix GetRoutineEnergy() => routineEnergy;

    public SFix GetRoutineEffect() => routineEffect;

    public bool IsRoutineArmed() => routineArmed;

    public MatchPlayer? GetRoutineKeeper() => routineKeeper;

    public bool IsStaminaPenaltyAging() => staminaPenaltyAging;

    /// <summary>An injured player about to leave (true) or the HUD's pause button (false) asks for a pause.</summary>
    public void RequestPause(bool special) => OnPauseRequested(special);

    partial void OnPauseRequested(bool special);

    /// <summary>The first work of the decision step once the pause request's effect time has come.</summary>
    partial void ApplyAcceptedPause();
}
