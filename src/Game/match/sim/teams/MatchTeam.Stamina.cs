using System.Globalization;
using Game.Data;
using Game.Maths;

namespace Game.Match.Sim;

// The team's stamina penalty and routine effect, the stamina it gives back at half time and to its keeper
// at a kick-off, and a pause asked for by the HUD or by an injured player.
public sealed partial class MatchTeam
{
    public const string MatchPauseApplySuc = "MatchPauseApplySuc";
    public const string MatchPauseInfoShow = "MatchPauseInfoShow";
    public const string MatchPauseRequest = "MatchPauseRequest";
    public const string GoalKeeperCapacityFactor = "GoalKeeperCapacityFactor";
    public const string GoalKeeperScoreFactor = "GoalKeeperScoreFactor";

    /// <summary>Each player on the pitch gets back rate of what he lacks, more with his heal stats; never above his maximum.</summary>
    public void RecoverStamina(SFix rate)
    {
        var ps = Players;
        for (int i = 0; i < ps.Count; i++)
        {
            var p = ps[i];
            if (!p.IsOnPitch()) continue;
            var d = p.GetPlayerData();
            var gain = rate * (d.FatigueFactorInvMax - d.FatigueFactorInv) * (SFix.kOne + d.GetGreenStat(PlayerGreenStat.HealMulti, false))
                + d.GetGreenStat(PlayerGreenStat.HealEXValue, false);
            p.ChangeStamina(gain);
        }
    }

    /// <summary>
    /// At a centre kick-off the team's goalkeepers collect extra stamina: the extended maximum × the capacity
    /// factor + (power − 70) × the score factor, grown by the capacity stat. Both factors are read each time;
    /// without them nothing is given and the error names the missing one.
    /// </summary>
    public void ApplyGoalKeeperCapacity()
    {
        if (!TryReadFactor(GoalKeeperCapacityFactor, out var a) || !TryReadFactor(GoalKeeperScoreFactor, out var b)) return;
        var ps = Players;
        for (int i = 0; i < ps.Count; i++)
        {
            var p = ps[i];
            if (!p.IsOnPitch() || p.GetTeamFormationEntry()?.role != PlayerRole.GK) continue;
            var d = p.GetPlayerData();
            var capacity = d.FatigueFactorInvMaxEx * a + b * (d.Power - 70);
            capacity *= SFix.kOne + d.GetGreenStat(PlayerGreenStat.CapacityAtk, false);
            p.AddPendingStamina(capacity);
        }
    }

    private static bool TryReadFactor(string variable, out SFix factor)
    {
        factor = SFix.kZero;
        var row = Config.ConfigMgr.Instance.Table?.GetCByVariable(variable);
        if (row == null)
        {
            GameLog.LogError("ApplyGoalKeeperCapacity: the constant table has no \"" + variable + "\"");
            return false;
        }
        if (!int.TryParse(row.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
        {
            GameLog.LogError("ApplyGoalKeeperCapacity: \"" + variable + "\" = \"" + row.Value + "\" is not an integer");
            return false;
        }
        factor = new SFix(v, 10000);
        return true;
    }

    /// <summary>
    /// A routine's energy arms an effect aimed at the opposing keeper (the opponents' first player when they
    /// have no keeper on the pitch); energy 0 or less clears it, no player leaves it as it is.
    /// </summary>
    public void ArmRoutineEffect(SFix energy, MatchPlayer? player)
    {
        if (energy <= SFix.kZero)
        {
            ClearRoutineEffect();
            return;
        }
        if (player == null) return;
        var opponents = player.GetTeam().GetOpponent();
        var k = opponents.GetGoalkeeper() ?? opponents.GetPlayerAt(0);
        routineEnergy = energy;
        routineEffect = SkillUtil.AdjustByGreenStat(energy, player, k);
        routineArmed = true;
        routineKeeper = k;
    }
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

    public SFix GetRoutineEnergy() => routineEnergy;

    public SFix GetRoutineEffect() => routineEffect;

    public bool IsRoutineArmed() => routineArmed;

    public MatchPlayer? GetRoutineKeeper() => routineKeeper;

    public bool IsStaminaPenaltyAging() => staminaPenaltyAging;

    /// <summary>
    /// An injured player about to leave (true) or the HUD's pause button (false) asks for a pause. A request the
    /// team may make goes to the server online and is granted at once offline (in 40 ms); any other answer is shown.
    /// </summary>
    public void RequestPause(bool special)
    {
        var m = Match;
        int type = teamData!.GetPauseApplyType(special);
        if (type != 1)
        {
            m.SendMessageCommand(MatchPauseInfoShow, new[] { teamIndex, type });
            return;
        }
        if (m.IsOnline) m.PostScriptCall(Game.Framework.Match.ScriptCallQueue.NetworkModule, MatchPauseRequest, null);
        else m.SendMessageCommand(MatchPauseApplySuc, new[] { (uint)teamIndex, unchecked((uint)(m.Time + 40)), 1u });
    }

    /// <summary>The first work of the decision step once an accepted pause's effect time has come.</summary>
    private void ApplyAcceptedPause()
    {
        var data = teamData!;
        data.PauseApplyEffectTimems = 0;
        Match.SendMessageCommand(MatchPauseInfoShow, new[] { teamIndex, data.PauseApplyType });
        if (data.PauseApplyType == 1) data.SetPauseApplyCount(1);
    }
}
