using Game.Data;

namespace Game.Match.Sim;

// What happens to a player, told by the model, the ball, the match data and the phases: counted in his
// record, raised as skill events, and the discipline of cards and sending off.
public partial class MatchPlayer
{
    public const string SwitchTeamPlayerRequest = "SwitchTeamPlayerRequest";

    private bool dribbling;
    private ulong lastShotTime;

    public void AddPass() => playerData!.AddPass(1);

    public void OnPassSuccess()
    {
        playerData!.AddPassSuccess(1);
        MatchEventCenter.Instance.DispatchPlayer(MatchEventType.PasssSccess, this);
    }

    public void OnShot()
    {
        lastShotTime = Now;
        playerData!.AddShot(1);
    }

    /// <summary>The ball counted the shot as on target: a goal after it does not count it again.</summary>
    public void OnShotOnTarget()
    {
        lastShotTime = 0;
        playerData!.AddShotForGoal(1);
        MatchEventCenter.Instance.DispatchPlayer(MatchEventType.ShotSccess, this);
    }

    /// <summary>
    /// A goal: counted at the total played time (the clock the goal conditions of the skills compare with); a
    /// shot less than 2 s before counts as on target once; the goal event and the HUD's banner.
    /// </summary>
    public void OnGoal()
    {
        var m = match!;
        var d = playerData!;
        d.AddGoalCount(m.TotalPlayedTime);
        if (lastShotTime != 0 && Now - lastShotTime <= 1999)
        {
            lastShotTime = 0;
            d.AddShotForGoal(1);
        }
        MatchEventCenter.Instance.DispatchPlayer(MatchEventType.GoalEvent, this);
        m.SendMessageCommand(PlayerEvent, new List<PlayerEventMessage> { new(d, GetTeamData(), PlayerEventKind.Goal, m.PlayedTime) });
    }

    public void OnSave()
    {
        playerData!.AddSaves(1);
        MatchEventCenter.Instance.DispatchPlayer(MatchEventType.SaveSccess, this);
    }

    public void OnSteal()
    {
        playerData!.AddSteals();
        MatchEventCenter.Instance.DispatchPlayer(MatchEventType.DefenseSccess, this);
    }

    public void AddAssist() => playerData!.AddAssists();

    /// <summary>A dribble ends (counted) when it is switched off while on.</summary>
    public override void SetDribbling(bool on)
    {
        if (!on && dribbling) playerData!.AddDribble(1);
        dribbling = on;
    }

    public bool IsDribbling() => dribbling;

    public override void OnDribbleSucceeded()
    {
        if (!dribbling) return;
        SetDribbling(false);
        playerData!.AddDribbleSuccess(1);
    }

    public ulong GetLastShotTime() => lastShotTime;

    // ---- special animations ----

    public void OnAnimationBegin(AnimModifyKind kind)
    {
        if (debugTrace) GameLog.Log("球员【{0}】 动画开始 {1}", playerData!.LastName, kind);
        RaiseAnimationBegin(kind);
    }

    public void OnAnimationTouchBall(AnimModifyKind kind)
    {
        if (debugTrace) GameLog.Log("球员【{0}】 动画触球 {1}", playerData!.LastName, kind);
        MatchEventCenter.Instance.DispatchTouchBall(this, TouchBallFlags(kind));
    }

    public void OnAnimationEnd(AnimModifyKind kind)
    {
        if (debugTrace) GameLog.Log("球员【{0}】 动画结束 {1}", playerData!.LastName, kind);
        RaiseAnimationEnd(kind);
    }

    // The touch event carries the move as its flag: kind k is bit k − 1.
    private static SpecialMoveFlags TouchBallFlags(AnimModifyKind kind)
        => kind == AnimModifyKind.None ? SpecialMoveFlags.None : (SpecialMoveFlags)(1 << (((int)kind - 1) & 31));

    // ---- discipline ----

    /// <summary>A yellow card (a second one is a red in the record): the player is due off at sendOffAt if that made a red.</summary>
    public void GiveYellowCard(ulong sendOffAt)
    {
        playerData!.GiveYellowCard();
        GetTeamData().AddCards();
        sendOffTime = sendOffAt;
        ReportCard(4);
    }

    public void GiveRedCard(ulong sendOffAt)
    {
        playerData!.GiveRedCard();
        GetTeamData().AddCards();
        sendOffTime = sendOffAt;
        ReportCard(5);
    }

    private void ReportCard(int code)
    {
        var m = match!;
        m.PostOnlineEvent(code, playerData!.DatabaseID, GetTeamIndex(), unchecked((uint)m.Time), 1);
    }

    /// <summary>
    /// Off the pitch for good. A sent-off goalkeeper is swapped for the team's strongest other one: by the match
    /// data at once, or by the server when two human sides play. One draw of the generator is made and not used.
    /// </summary>
    partial void SendOff()
    {
        SMathUtil.RandomFixRange(0, 3);
        bool keeper = GetTeamFormationEntry()?.role == PlayerRole.GK;
        LeavePitch();
        var d = playerData!;
        d.SendOffPlayer();
        if (!keeper) return;
        int reserve = GetTeamData().GetMaxPowerPlayer(PlayerRole.GK, d.DatabaseID);
        var m = match!;
        if (!m.IsTwoHumanSides) m.SwitchPlayers(GetTeamIndex(), d.DatabaseID, reserve);
        else m.PostScriptCall(Game.Framework.Match.ScriptCallQueue.NetworkModule, SwitchTeamPlayerRequest, [d.DatabaseID, reserve]);
    }
}
