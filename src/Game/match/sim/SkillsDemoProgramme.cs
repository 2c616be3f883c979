using System.Globalization;
using System.Text;
using Config;
using Game.Maths;

namespace Game.Match.Sim;

/// <summary>
/// The teams demo with skill 1001's definition on each team's centre forward. The demo holds each one's skill
/// button every half second (the button gate of the skill kinds is not part of it) and every 7.2 s, midway
/// between two of the teams demo's strikes, lays the ball at rest a metre in front of one of them, teams in turn. It prints every event the two skills fire
/// and every condition they check with the skill clock (the played time), their activations and ends, then a
/// hash of the teams and the skills; one seed gives the same text every run.
/// </summary>
public sealed class SkillsDemoProgramme : ISkillTraceSink
{
    public const int SkillId = 1001;
    public const int OwnerIndex = 9;
    public const int PressEvery = 50;
    public const int BallEvery = 3 * TeamsDemoProgramme.StrikeEvery;
    public const int BallOffset = TeamsDemoProgramme.StrikeEvery / 2;

    /// <summary>A skill whose button the demo holds, configured from its skill-list row.</summary>
    private sealed class HeldButtonSkill : SkillLogic
    {
        public bool held;

        public HeldButtonSkill(MatchPlayer owner, PlayerSkillListDefine? row) : base(SkillsDemoProgramme.SkillId, owner, SkillKind.Skill)
        {
            if (row != null)
            {
                displayName = row.Name;
                iconName = row.Icon;
                triggerType = row.Trigger_type;
                initialCooldownMs = (ulong)row.InitCD * 1000;
                cooldownMs = row.CD * 1000;
                activeTimeMs = row.ActiveTime;
                rageWindow = row.RageRequire;
                tacticEnergyFactors = row.TacticEnergyFactor;
            }
            cooldownEnd = initialCooldownMs + GetMatchTime();
            LoadEvents(SkillsDemoProgramme.SkillId);
        }

        public override bool IsButtonAvailable() => held;
    }

    private readonly TeamsDemoProgramme teams;
    private readonly HeldButtonSkill[] skills = new HeldButtonSkill[2];
    private readonly Action<string> print;
    private readonly StringBuilder line = new();

    public SkillsDemoProgramme(uint seed, Action<string> print)
    {
        this.print = print;
        teams = new TeamsDemoProgramme(seed, print);
        var row = ConfigMgr.Instance.Table?.GetPlayerSkillListByID(SkillId, null);
        for (int t = 0; t < 2; t++)
        {
            var owner = Driver.Team(t).GetPlayerAt(OwnerIndex);
            owner.SetUserControlled(true);
            skills[t] = new HeldButtonSkill(owner, row) { TraceSink = this };
        }
        print(string.Format(CultureInfo.InvariantCulture, "skills: {0} ({1} events) on {2} and {3}, ready at {4} ms",
            SkillId, skills[0].EventCount, Name(0), Name(1), skills[0].CooldownEnd));
    }

    public TeamStepDriver Driver => teams.Driver;

    public SkillLogic Skill(int team) => skills[team];

    private string Name(int team) => skills[team].GetOwner()!.GetLastName();

    /// <summary>Runs every step and prints the trace and the hash.</summary>
    public ulong Run()
    {
        for (int step = 1; step <= TeamsDemoProgramme.Steps; step++)
        {
            int sincePlay = step - TeamsDemoProgramme.KickOffStep;
            if (sincePlay > 0 && sincePlay % BallEvery == BallOffset) LayBall(sincePlay / BallEvery % 2);
            for (int t = 0; t < 2; t++) skills[t].held = sincePlay > 0 && sincePlay % PressEvery == 0;
            teams.RunStep(step);
            for (int t = 0; t < 2; t++) skills[t].Process();
        }
        ulong hash = Hash();
        print("hash " + hash.ToString("x16", CultureInfo.InvariantCulture));
        return hash;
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
}
