using System.Globalization;
using System.Text;
using Game.Maths;

namespace Game.Match.Sim;

/// <summary>
/// Two squads of the friendly, every player steered by the computer's brain, on a step driver for 60 s of
/// match time. The bodies stand where the restart placed them (a body that plays the commands comes with
/// the match body), so the demo asks each brain for its decision every step as a body would at the end of
/// each clip; the ball is struck from where it lies toward a point the seed draws every 2.4 s after the
/// kick-off at 1 s, so that receivers, passes and shots come up. Every second it prints the ball, the side
/// in possession and the commands of that second by action; then a hash of every command in use.
/// </summary>
public sealed class AiDemoProgramme
{
    public const int Steps = 6000;
    public const int ReportEvery = 100;

    private readonly Action<string> print;
    private readonly string[] names = new string[2];
    private readonly List<MatchPlayer> players = new(22);
    private readonly List<CommandList> lists = new(22);
    private readonly int[] counts = new int[(int)ActionType.SkillActive + 1];
    private ulong hash = 14695981039346656037UL;

    public TeamStepDriver Driver { get; }

    public AiDemoProgramme(uint seed, Action<string> print)
    {
        this.print = print;
        Driver = BuildFriendly(names, players, lists);
        SMathUtil.SetRandomSeed(seed);
        print(string.Format(CultureInfo.InvariantCulture, "ai: {0} v {1} (friendly {2}), seed {3}", names[0], names[1], TeamsDemoProgramme.FriendlyDefine, seed));
    }

    /// <summary>The friendly with every player under the computer's brain; players (team 0 first) and a command list for each appended.</summary>
    public static TeamStepDriver BuildFriendly(string[] names, List<MatchPlayer> players, List<CommandList> lists)
    {
        var driver = TeamsDemoProgramme.BuildFriendly(names, NewBrain);
        for (int t = 0; t < 2; t++)
        {
            var ps = driver.Team(t).GetPlayers();
            for (int i = 0; i < ps.Count; i++)
            {
                players.Add(ps[i]);
                lists.Add(new CommandList());
            }
        }
        return driver;
    }

    private static AgentController NewBrain(TeamStepDriver driver, PitchActor actor)
    {
        var brain = new AIBrain(driver);
        brain.SetAgent(actor);
        brain.CreateRoleBehaviours();
        return brain;
    }

    /// <summary>Runs every step and prints the reports and the hash.</summary>
    public ulong Run()
    {
        for (int step = 1; step <= Steps; step++) RunStep(step);
        print("hash " + hash.ToString("x16", CultureInfo.InvariantCulture));
        return hash;
    }

    /// <summary>The hash of every command in use so far.</summary>
    public ulong Hash => hash;

    /// <summary>Step number step (from 1): kick-off and strikes, the driver's step, every player's decision, the report.</summary>
    public void RunStep(int step)
    {
        Advance(step);
        if (step % ReportEvery == 0) Report(step);
    }

    /// <summary>Step number step without the report: kick-off and strikes, the driver's step, every player's decision.</summary>
    public void Advance(int step)
    {
        if (step == TeamsDemoProgramme.KickOffStep) Driver.IsBallInPlay = true;
        if (step >= TeamsDemoProgramme.KickOffStep && (step - TeamsDemoProgramme.KickOffStep) % TeamsDemoProgramme.StrikeEvery == 0) TeamsDemoProgramme.Strike(Driver.Ball);
        Driver.Step();
        for (int i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (!p.IsOnPitch()) continue;
            var list = lists[i];
            list.Init();
            p.FillCommands(list);
            Mix(p.GetActorId());
            for (int k = 0; k < list.Count; k++)
            {
                var c = list[k];
                if (c.isFree) continue;
                counts[(int)c.actionType]++;
                MixCommand(c);
            }
        }
    }

    /// <summary>Every player of both teams, team 0 first, and the command list his decision filled last.</summary>
    public IReadOnlyList<MatchPlayer> Players => players;

    public IReadOnlyList<CommandList> Lists => lists;

    private void MixCommand(PlayerCommand c)
    {
        Mix((long)c.actionType);
        Mix(c.hasDesiredDir ? 1 : 0);
        Mix(c.desiredDir);
        Mix(c.desiredVel.rawValue);
        Mix(c.hasDesiredLookat ? 1 : 0);
        Mix(c.desiredLookat);
        Mix((long)c.specialMoves);
        Mix((long)c.touchOutcome);
        Mix(c.kick.inputDir);
        Mix(c.kick.desiredDir);
        Mix(c.kick.ballSpeed.rawValue);
        Mix(c.kick.power.rawValue);
        Mix(c.kick.receiver?.GetActorId() ?? -1);
        Mix(c.kick.intendedReceiver?.GetActorId() ?? -1);
    }

    private void Mix(SRawVector3 v)
    {
        Mix(v.x);
        Mix(v.y);
        Mix(v.z);
    }

    private void Mix(long v)
    {
        unchecked
        {
            for (int i = 0; i < 8; i++)
            {
                hash ^= (byte)(v >> (8 * i));
                hash *= 1099511628211UL;
            }
        }
    }

    private void Report(int step)
    {
        var b = Driver.Ball.CurrentPos;
        var line = new StringBuilder();
        line.Append(CultureInfo.InvariantCulture, $"{step / 100}s ball ({b.x}, {b.y}, {b.z}) possession ");
        line.Append(Driver.ControlSide < 0 ? "none" : names[Driver.ControlSide]).Append(':');
        for (int a = 0; a < counts.Length; a++)
        {
            if (counts[a] == 0) continue;
            line.Append(' ').Append(((ActionType)a).ToString()).Append(' ').Append(counts[a].ToString(CultureInfo.InvariantCulture));
            counts[a] = 0;
        }
        print(line.ToString());
    }
}
