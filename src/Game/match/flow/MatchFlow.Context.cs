using Game.Data;
using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Sim;

namespace Game.Match.Flow;

// What the teams, players, ball, phases and statistics ask of the running match.
public sealed partial class MatchFlow
{
    // ---- messages, main-thread work, script calls ----

    public void SendMessageCommand(string name, object? body) => host.SendMessage(name, body);

    public void QueueOnMainThread(Action action) => host.QueueOnMainThread(action);

    public void PostOnlineEvent(int code, int a, int b, uint t, int flag)
    {
        if (!IsOnline) return;
        PostCall(Framework.Match.ScriptCallQueue.NetworkModule, Framework.Match.ScriptCallQueue.MatchEventNotifyFunction, [code, a, b, t, flag]);
    }

    public void PostScriptCall(string module, string function, object?[]? arguments) => PostCall(module, function, arguments);

    /// <summary>A pause a team asked for is applied before the second half ends; team 0 is asked first.</summary>
    public bool TryApplyPause()
    {
        if (PlayedTime >= GameDefines.kSecondHalfTime) return false;
        if (teams[0].GetTeamData().GetPauseApplyCount() != 1 && teams[1].GetTeamData().GetPauseApplyCount() != 1) return false;
        SendMessageCommand("MatchPause", s_pauseBody);
        PostOnlineEvent(1, 0, 0, unchecked((uint)Time), 1);
        return true;
    }

    private static readonly object s_pauseBody = 3;

    // ---- what the players are made of ----

    public IActorBody CreateBody(PitchActor actor, AnimationLibrary? library, int variant, int modelIndex) =>
        bodies?.Invoke(this, actor, library, variant, modelIndex) ?? new StandingBody();

    /// <summary>The actor's brain: the given maker's, else the computer's brain for a player and the official's own for an official.</summary>
    public AgentController? CreateBrain(PitchActor actor)
    {
        AgentController? brain;
        if (brains != null) brain = brains(this, actor);
        else if (actor is MatchOfficial) brain = new OfficialController(this);
        else
        {
            var ai = new AIBrain(this);
            ai.SetAgent(actor);
            ai.CreateRoleBehaviours();
            brain = ai;
        }
        brain?.SetAgent(actor);
        return brain;
    }

    public Config.Table? ConfigTable => Config.ConfigMgr.Instance.Table;
    public int MatchType => MatchSetting.Instance.MatchDefineID;
    public int MatchDefineId => MatchSetting.Instance.MatchDefineID;

    // The battle scene follows the definition's ground type (4 the five-a-side scene, 3 the three-a-side one), so
    // the match knows its scene from the definition it was built with, in a window or without one.
    public bool IsScene5v5 { get; }
    public bool IsScene3v3 { get; }
    public MatchRule Rules => MatchSetting.Instance.MatchRule;
    public bool IsTraining => Modes.Training;

    /// <summary>The scripts' answers to the mode questions, asked when the match was built.</summary>
    public MatchModes Modes { get; }
    public int BonusMs { get; set; } = 100;
    public int BonusPercent { get; set; } = 30;
    public SFix BonusRadius { get; set; } = SFix.kHalf;

    // ---- the ball's questions ----

    public ulong MatchTime => Time;
    public BallDimensions Dimensions { get; }
    public int PossessionAttackDirection => -PossessionTeam.GetSide();
    public IBallPlayer? PossessionBallPlayer => PossessionTeam.GetLastToucher();
    public bool MusicMode => false;
    public bool ShotLatch(int team, bool count) => MatchData.ShotForGoalJudge(team, count);
    public int GetGoalCount(int team) => MatchData.GetGoalCount(team);
    public void CreditShotOnTarget(IBallPlayer shooter) => (shooter as MatchPlayer)?.OnShotOnTarget();

    public void RecordPendingShot(IBallPlayer shooter, ulong t, int goalCount, int team)
    {
        var shot = PendingShot ??= new PendingShot();
        shot.Reset();
        shot.shooter = shooter as MatchPlayer;
        shot.shotTime = t;
        shot.goalsAtShot = goalCount;
        shot.side = team;
        shot.IsDirty = false;
    }

    public void ShotStruck() { }
    public void TellTeamOfTouch(int team, ActionType type, IBallPlayer? player) => teams[team].OnAnyBallTouch(type, player as MatchPlayer);

    public void ResetTeamTouch(int team)
    {
        teams[team].SetShortPassTarget(null);
        teams[team].SetPassReceiver(null);
    }

    public void ResetTeamTouchState(int team) => ResetTeamTouch(team);
    public SFix SkillDamage(int skillId, IBallSkillAction action, IBallPlayer source, IBallPlayer target) => SkillUtil.SkillDamage(skillId, action, source, target);
    public bool PowerContest(IBallPlayer source, SFix power, IBallPlayer target) => SkillUtil.PowerContest(this, source, power, target);
    /// <summary>
    /// The ball's effects, made when the ball is set up for the match: their queue, touches and snapshots run in every
    /// match, headless too; their objects show only where the match has an effect scene (the window).
    /// </summary>
    public IBallEffect? CreateBallEffect(Ball ball) => new BallEffect(ball, this);

    // ---- the statistics' questions ----

    public TeamData? LocalTeamData => MatchData.GetTeamData(LocalSide);
    public int SideOf(MatchPlayer player) => player.GetTeamIndex();
    public PlayerData DataOf(MatchPlayer player) => player.GetPlayerData();
    public ActionType LastTouchKind(MatchPlayer player) => player.GetLastActionType();
    MatchPlayer? IStatisticsMatch.BallOwner => ballOwner;
}
