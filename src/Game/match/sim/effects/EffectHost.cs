using Config;
using Game.Data;

namespace Game.Match.Sim;

/// <summary>
/// Base of a player's effect containers: the clock and phase through which an effect's time window is set, and the
/// set-up of that window from the effect's buff row. A container answers the two queries with its own clock.
/// </summary>
public abstract class EffectHost
{
    public const string MissingBuff = "PlayerBuff 表不包含id{0}";
    public const string BadTurnParams = "Buff {0} 持续回合参数不正确";

    // A buff that lasts as long as the phase it was added in.
    private const int WholePhase = 45;

    /// <summary>The match phase the container's effects belong to.</summary>
    public virtual MatchPhase CurrentPhase() => MatchPhase.PreMatch;

    /// <summary>The clock (ms) on which the container's effects start and end.</summary>
    public virtual ulong CurrentTime() => 0;

    /// <summary>
    /// Starts the record now and sets its window from the buff's row: a whole phase (match time 45), a share of the
    /// match length, or the keep time of the row's three values scaled by the target's stat; then the attack-round
    /// condition with both sides' round counts as they stand. False, with the row's error logged, when the row is
    /// missing or its attack-round list is malformed.
    /// </summary>
    public bool SetUpDuration(EffectRecord record, int buffId, MatchPlayer target)
    {
        ulong now = CurrentTime();
        record.startTime = now;
        var row = ConfigMgr.Instance.Table?.GetPlayerBuffByID(buffId, null);
        if (row == null)
        {
            GameLog.LogError(MissingBuff, buffId);
            return false;
        }
        if (row.MatchTime != 0)
        {
            record.duration = 0;
            if (row.MatchTime == WholePhase)
            {
                record.phase = CurrentPhase();
            }
            else
            {
                // Read as it stands: the match length may have been set since start-up.
                record.duration = unchecked((int)((long)row.MatchTime * (long)GameDefines.kSecondHalfTime / 5400));
                record.endTime = unchecked(now + (ulong)(long)record.duration);
            }
        }
        else
        {
            record.duration = SkillUtil.GetKeepTime(target, row.BuffPropTime);
            record.endTime = unchecked(now + (ulong)(long)record.duration);
        }

        record.condition[0] = 0;
        record.condition[1] = 0;
        bool valid = true;
        var turns = row.BuffPropTurn;
        if (turns.Count > 0 && turns[0] != 0)
        {
            if (turns.Count == 2)
            {
                record.condition[0] = turns[0];
                record.condition[1] = turns[1];
            }
            else
            {
                GameLog.LogError(BadTurnParams, buffId);
                valid = false;
            }
        }
        var data = target.GetMatch().GetMatchData();
        int side = target.GetTeamIndex();
        record.conditionParams[0] = data?.GetAttackRounds(side) ?? 0;
        record.conditionParams[1] = data?.GetAttackRounds(Math.Abs(side - 1)) ?? 0;
        return valid;
    }
}
