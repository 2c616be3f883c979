namespace Game.Match.Sim;

// The chosen animation a skill sets for the player's next action, and the head bar every player on the pitch has.
public partial class MatchPlayer
{
    /// <summary>
    /// Chooses the animation of a skill action for duration ms of played time: the flag of its first value,
    /// and the pass target or shot aim of its value lists; no action clears the choice.
    /// </summary>
    public void ChooseSkillAnimation(SkillActionDef? action, ulong duration)
    {
        chosenPassTarget = 0;
        chosenShotAim = ShotAimMode.None;
        chosenShotParam = 0;
        var flag = SpecialMoveFlags.None;
        if (action != null)
        {
            if (action.actionValues is { Length: > 0 } v) flag = SkillUtil.GetAnimModifyFlag(v[0]);
            for (int i = 0; i < action.values.Length; i++)
            {
                var e = action.values[i];
                if (e == null || e.Length == 0) continue;
                if (e[0] == 1)
                {
                    if (e.Length > 1) chosenPassTarget = e[1];
                }
                else
                {
                    if (e.Length > 1) chosenShotAim = (ShotAimMode)e[1];
                    if (e.Length > 2) chosenShotParam = e[2];
                }
            }
        }
        chosenAnimUntil = match!.TotalPlayedTime + duration;
        // The field keeps the flag form (1 << (kind − 1)), as the brains and the model test it.
        chosenAnim = (AnimModifyKind)(int)flag;
    }

    /// <summary>Locks the player's skills for duration ms of played time; a running lock is neither extended nor shortened.</summary>
    public void LockSkills(ulong duration)
    {
        ulong now = match!.TotalPlayedTime;
        if (now >= skillLockUntil) skillLockUntil = now + duration;
    }

    public int GetChosenPassTarget() => chosenPassTarget;

    public ShotAimMode GetChosenShotAim() => chosenShotAim;

    public int GetChosenShotParam() => chosenShotParam;

    partial void CreateHeadBar() => headBar = new PlayerHeadBar(this);
}
