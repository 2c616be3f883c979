using System.Globalization;
using System.Text;
using Engine.Core;
using Game.Framework.Match;
using Game.Match.Sim;

namespace Game.Match.Presentation;

/// <summary>"--demo user": the friendly with its first side steered by scripted input through a user controller; then the application quits.</summary>
public static class UserDemo
{
    public static ulong Build(uint seed, string? replay, Action<string> print)
    {
        DriverDemo.LoadConfiguration();
        Data.GameDefines.InitFatigueFactor();
        var input = replay == null ? UserDemoProgramme.BuiltInScript() : ScriptedController.Parse(replay);
        ulong hash = new UserDemoProgramme(seed, input, print).Run();
        Application.Quit();
        return hash;
    }
}

/// <summary>
/// The friendly for 30 s on a step driver: the first side's user controller reads a scripted input (its local
/// controller), everybody else is the computer's. The bodies stand where the restart placed them, so every
/// player is asked for his decision each step, and the ball is struck as in the ai demonstration so that
/// situations change. Every 100 ms it prints the controlled player, the brain's mode and charge and that
/// player's commands; then a hash of every command in use and of the user brain's state.
/// </summary>
public sealed class UserDemoProgramme
{
    public const int Steps = 3000;
    public const int ReportEvery = 10;

    /// <summary>
    /// The built-in script: the stick turns every 6 s; a charged short pass (S), a through pass (W), a shot (D),
    /// a slide (A), a switch (Q) and a sprint (E).
    /// </summary>
    public const string BuiltIn = "Right@0-600,Up@600-1200,Left@1200-1800,Down@1800-2400,Right@2400-3000,"
        + "S@150-200,W@500-560,D@900-980,A@1400-1410,Q@2000-2010,E@2200-2400,S@2600-2640";

    public static ScriptedController BuiltInScript() => ScriptedController.Parse(BuiltIn);

    private readonly Action<string> print;
    private readonly ScriptedController input;
    private readonly UserController slot;
    private readonly string[] names = new string[2];
    private readonly List<MatchPlayer> players = new(22);
    private readonly List<CommandList> lists = new(22);
    private readonly StringBuilder line = new();
    private DemoHash hash = new();
    private CommandList? userList;

    public TeamStepDriver Driver { get; }

    public UserDemoProgramme(uint seed, ScriptedController input, Action<string> print)
    {
        this.print = print;
        this.input = input;
        Driver = AiDemoProgramme.BuildFriendly(names, players, lists);
        SMathUtil.SetRandomSeed(seed);
        Driver.ControllerList.Add(input);
        Driver.LocalSide = 0;
        Driver.IsBallInPlay = true;
        Driver.Team0.AddControlSlot(input, UserControllerColor.Blue);
        slot = Driver.Team0.GetControlSlots()[0];
        print(string.Format(CultureInfo.InvariantCulture, "user: {0} (scripted) v {1} (computer), seed {2}", names[0], names[1], seed));
    }

    public UserController Slot => slot;

    /// <summary>Runs every step and prints the reports and the hash.</summary>
    public ulong Run()
    {
        for (int step = 1; step <= Steps; step++) RunStep(step);
        print("hash " + hash);
        return hash.Value;
    }

    public ulong Hash => hash.Value;

    /// <summary>Step number step (from 1): the script, a strike now and then, the driver's step, every decision, the report.</summary>
    public void RunStep(int step)
    {
        input.Advance(step);
        if (step % TeamsDemoProgramme.StrikeEvery == 0) TeamsDemoProgramme.Strike(Driver.Ball);
        Driver.Step();
        userList = null;
        var controlled = slot.ControlledPlayer();
        for (int i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (!p.IsOnPitch()) continue;
            var list = lists[i];
            list.Init();
            p.FillCommands(list);
            if (ReferenceEquals(p, controlled)) userList = list;
            hash.Mix(p.GetActorId());
            for (int k = 0; k < list.Count; k++)
            {
                var c = list[k];
                if (!c.isFree) Mix(c);
            }
        }
        var brain = slot.GetUserBrain()!;
        hash.Mix(slot.ControlledIndex());
        hash.Mix(brain.GetActionMode());
        hash.Mix(brain.GetChargeMs());
        hash.Mix(brain.GetReleasedMs());
        if (step % ReportEvery == 0) Report(step, brain);
    }

    private void Mix(PlayerCommand c)
    {
        hash.Mix((long)c.actionType);
        hash.Mix(c.desiredDir);
        hash.Mix(c.desiredVel.rawValue);
        hash.Mix(c.desiredLookat);
        hash.Mix((long)c.specialMoves);
        hash.Mix(c.kick.inputDir);
        hash.Mix(c.kick.desiredDir);
        hash.Mix(c.kick.power.rawValue);
        hash.Mix(c.kick.ballSpeed.rawValue);
        hash.Mix(c.kick.receiver?.GetActorId() ?? -1);
        hash.Mix(c.holdTime);
    }

    private void Report(int step, UserBrain brain)
    {
        line.Clear();
        line.Append(CultureInfo.InvariantCulture, $"{step * 10 / 1000}.{step * 10 % 1000 / 10:00}s player {slot.ControlledIndex()} mode {brain.GetActionMode()} charge {brain.GetChargeMs()}:");
        if (userList != null)
        {
            for (int k = 0; k < userList.Count; k++)
            {
                var c = userList[k];
                if (c.isFree) continue;
                line.Append(' ').Append(c.actionType.ToString());
                if (c.actionType is ActionType.Shot)
                    line.Append(CultureInfo.InvariantCulture, $"(speed {c.kick.ballSpeed.rawValue})");
                else if (c.actionType is ActionType.ShortPass or ActionType.ThroughPass or ActionType.ChipPass or ActionType.HighPass or ActionType.CrossPass)
                    line.Append(CultureInfo.InvariantCulture, $"(power {c.kick.power.rawValue} to {c.kick.receiver?.GetActorId() ?? -1})");
                else
                    line.Append(CultureInfo.InvariantCulture, $"({c.desiredVel.rawValue})");
            }
        }
        print(line.ToString());
    }
}
