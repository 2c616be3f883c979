using System.Globalization;
using System.Text;
using Game.Data;
using Game.Framework.Match;
using Game.Maths;
using Game.Match.Presentation;

namespace Game.Match.Sim;

/// <summary>
/// The teams demo with skill 1001 in each centre forward's player record, so that each builds it with his skill
/// list. A scripted user's input presses each one's shot button with an upward swipe every half second, and every
/// 7.2 s, midway between two of the teams demo's strikes, the ball is laid at rest a metre in front of one of them,
/// teams in turn. It prints every condition the two skills check and event they fire with the skill clock (the
/// played time), their activations with the cooldown, each action they run, the stamina they change and the buff
/// they give, then a hash of the teams and the skills; one seed gives the same text every run.
/// </summary>
public sealed class SkillsDemoProgramme : ISkillTraceSink
{
    public const int SkillId = 1001;
    public const int BuffId = 5001;
    public const int OwnerIndex = 9;
    public const int PressEvery = 50;
    public const int BallEvery = 3 * TeamsDemoProgramme.StrikeEvery;
    public const int BallOffset = TeamsDemoProgramme.StrikeEvery / 2;

    /// <summary>The brain a user lends the player he steers, for a user who only presses buttons: it moves nobody.</summary>
    private sealed class ScriptedUserBrain : AgentController
    {
        public ScriptedUserBrain(IMatchContext match, InputController input) : base(match) => SetInputController(input);
    }

    private readonly TeamsDemoProgramme teams;
    private readonly PlayerSkillLogic[] skills = new PlayerSkillLogic[2];
    private readonly RemoteController[] inputs = [new(), new()];
    private readonly bool[] buffShown = new bool[2];
    private readonly Action<string> print;
    private readonly StringBuilder line = new();

    public SkillsDemoProgramme(uint seed, Action<string> print)
    {
        this.print = print;
        teams = new TeamsDemoProgramme(seed, print, (home, away) =>
        {
            home.PlayerData[OwnerIndex].SkillID = SkillId;
            away.PlayerData[OwnerIndex].SkillID = SkillId;
        });
        for (int t = 0; t < 2; t++)
        {
            var owner = Driver.Team(t).GetPlayerAt(OwnerIndex);
            owner.SetOverrideBrain(new ScriptedUserBrain(Driver, inputs[t]));
            owner.SetUserControlled(true);
            skills[t] = owner.GetSkillLogics()![0];
            skills[t].TraceSink = this;
        }
        for (int t = 0; t < 2; t++)
        {
            var owner = skills[t].GetOwner()!;
            Write(t).Append(Name(t)).Append(" builds skills");
            foreach (var s in owner.GetSkillLogics()!) line.Append(' ').Append(s.SkillId);
            line.Append(", techniques");
            foreach (var s in owner.GetTechLogics()!) line.Append(' ').Append(s.SkillId);
            line.Append("; ").Append(SkillId).Append(" (").Append(skills[t].EventCount).Append(" events) ready at ")
                .Append(skills[t].CooldownEnd).Append(" ms, cooldown ").Append(skills[t].CooldownMs).Append(" ms");
            Flush();
        }
    }

    public TeamStepDriver Driver => teams.Driver;

    public PlayerSkillLogic Skill(int team) => skills[team];

    private string Name(int team) => skills[team].GetOwner()!.GetLastName();

    /// <summary>Runs every step and prints the trace and the hash.</summary>
    public ulong Run()
    {
        for (int step = 1; step <= TeamsDemoProgramme.Steps; step++)
        {
            int sincePlay = step - TeamsDemoProgramme.KickOffStep;
            if (sincePlay > 0 && sincePlay % BallEvery == BallOffset) LayBall(sincePlay / BallEvery % 2);
            bool press = sincePlay > 0 && sincePlay % PressEvery == 0;
            for (int t = 0; t < 2; t++) Press(inputs[t], press);
            teams.RunStep(step);
            for (int t = 0; t < 2; t++) ReportBuff(t);
        }
        for (int t = 0; t < 2; t++)
        {
            Write(t).Append(SkillId).Append(" used ").Append(skills[t].GetUseCount()).Append(" times, team skill uses ")
                .Append(Driver.Team(t).GetTeamData().UseSkillTimes);
            Flush();
        }
        ulong hash = Hash();
        print("hash " + hash.ToString("x16", CultureInfo.InvariantCulture));
        return hash;
    }

    // The shot button held with an upward swipe for one step, then let go.
    private static void Press(InputController input, bool press)
    {
        input.SetPrevButton((int)ButtonFunction.e_ButtonFunction_Shot, input.GetButton(ButtonFunction.e_ButtonFunction_Shot));
        input.SetButton((int)ButtonFunction.e_ButtonFunction_Shot, press);
        input.SetSwipe(press ? Engine.Controls.SwipeDirection.Up : Engine.Controls.SwipeDirection.None);
    }

    // The ball at rest a metre in front of the team's skill owner, toward the goal it attacks.
    private void LayBall(int team)
    {
        var owner = skills[team].GetOwner()!;
        var p = owner.GetPosition() + new SRawVector3(owner.GetTeam().GetAttackDirection() * 10000L, 0, 0);
        Driver.Ball.ResetSituation(p.ToSVector3());
        Write(team).Append("ball laid at ").Append(p.ToString());
        Flush();
    }

    private void ReportBuff(int team)
    {
        bool has = skills[team].GetOwner()!.GetBuffHost()?.HasBuff(BuffId) ?? false;
        if (has == buffShown[team]) return;
        buffShown[team] = has;
        Write(team).Append("buff ").Append(BuffId).Append(has ? " on " : " off ").Append(Name(team));
        Flush();
    }

    private ulong Hash()
    {
        ulong h = Driver.StateHash();
        void Mix(long v)
        {
            unchecked
            {
                for (int i = 0; i < 8; i++)
                {
                    h ^= (byte)(v >> (8 * i));
                    h *= 1099511628211UL;
                }
            }
        }
        foreach (var s in skills)
        {
            Mix((long)s.CooldownEnd);
            Mix((long)s.ActiveStart);
            Mix((long)s.ActiveEnd);
            Mix(s.GetUseCount());
            Mix(s.GetOwner()!.GetStamina().GetRaw());
            foreach (var e in s.Events!)
            {
                Mix(e.count);
                Mix((long)e.lastTime);
            }
        }
        return h;
    }

    private StringBuilder Write(int team)
    {
        line.Clear();
        return line.Append("t=").Append(skills[team].GetMatchTime().ToString(CultureInfo.InvariantCulture))
            .Append(team == 0 ? " home " : " away ");
    }

    private static int TeamOf(SkillLogic logic) => logic.Team!.GetTeamIndex();

    private void Flush() => print(line.ToString());

    public void ConditionChecked(SkillLogic logic, SkillEvent e, SkillCondition condition, bool passed)
    {
        Write(TeamOf(logic)).Append((MatchEventType)e.ID).Append(": ").Append(condition.ID).Append(passed ? " pass" : " fail");
        Flush();
    }

    public void EventFired(SkillLogic logic, SkillEvent e)
    {
        Write(TeamOf(logic)).Append("fired ").Append((MatchEventType)e.ID);
        Flush();
    }

    public void Activated(SkillLogic logic)
    {
        Write(TeamOf(logic)).Append("active until ").Append(logic.ActiveEnd.ToString(CultureInfo.InvariantCulture))
            .Append(", cooling down until ").Append(logic.CooldownEnd.ToString(CultureInfo.InvariantCulture));
        Flush();
    }

    public void ActiveEnded(SkillLogic logic)
    {
        Write(TeamOf(logic)).Append("active time over");
        Flush();
    }

    public void ActionRun(SkillLogic logic, SkillEvent e, SkillActionDef action)
    {
        Write(TeamOf(logic)).Append("action ").Append(action.kind);
        if (action.actionValueText.Length > 0) line.Append(' ').Append(action.actionValueText);
        if (action.kind == SkillActionType.ShowSkillName) line.Append(" \"").Append(logic.ShownName()).Append('"');
        Flush();
    }

    public void RageChanged(SkillLogic logic, MatchPlayer target, SFix value)
    {
        Write(TeamOf(logic)).Append("stamina of ").Append(target.GetLastName()).Append(' ').Append(value.ToString())
            .Append(" points, now ").Append(target.GetStaminaPercent().ToString());
        Flush();
    }
}
