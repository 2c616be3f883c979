using System.Globalization;
using System.Text;
using Game.Data;
using Game.Maths;

namespace Game.Match.Sim;

/// <summary>One restart of the demonstration: its kind, the team awarded it and where the ball lies.</summary>
public readonly record struct DemoRestart(string Name, SetPieceType Kind, int AwardedTeam, long BallX, long BallY);

/// <summary>
/// The restart layouts in turn on a step driver with standing bodies: both demo squads laid out by their
/// positionings for a kick-off, a goal kick, a free kick with the wall, a corner, a throw-in and a penalty.
/// Each layout can print every player's position; a hash over all of them ends the run. One seed (it
/// moves the kick-off spots) gives the same text every run.
/// </summary>
public sealed class RestartsDemoProgramme
{
    private readonly Action<string>? print;
    private readonly string[] names = ["home", "away"];
    private ulong hash = 14695981039346656037UL;

    /// <summary>The restarts in the order they are shown, for a pitch of the given half sizes (1/10000 m).</summary>
    public static DemoRestart[] Restarts(long halfLength, long halfWidth) =>
    [
        new("kick-off, home team", SetPieceType.KickOff, 0, 0, 0),
        new("goal kick, away team", SetPieceType.GoalKick, 1, halfLength - 53000, 45000),
        new("free kick, home team, 20 m out: the away team's wall", SetPieceType.FreeKick, 0, halfLength - 195000, -60000),
        new("corner, away team", SetPieceType.Corner, 1, -halfLength, halfWidth),
        new("throw-in, home team", SetPieceType.ThrowIn, 0, 150000, -halfWidth),
        new("penalty, away team", SetPieceType.Penalty, 1, -(halfLength - 110000), 0),
    ];

    public TeamStepDriver Driver { get; }

    public DemoRestart[] Layouts { get; }

    /// <summary>The layout shown last; −1 before the first.</summary>
    public int Current { get; private set; } = -1;

    /// <summary>
    /// Both squads on the match's pitch (the match constants' size), the generator seeded; on the given
    /// configuration tables, else the loaded ones.
    /// </summary>
    public RestartsDemoProgramme(uint seed, Action<string>? print = null, Config.Table? tables = null)
    {
        this.print = print;
        long halfLength = GameDefines.pitchHalfWL, halfWidth = GameDefines.pitchHalfHL;
        Layouts = Restarts(halfLength, halfWidth);
        Driver = new TeamStepDriver(DemoSquads.Build(1, "Home", 101, 62), DemoSquads.Build(2, "Away", 201, 58), DemoSquads.Lineup, DemoSquads.Lineup, tables: tables);
        Driver.PutPlayersOnPitch();
        SMathUtil.SetRandomSeed(seed);
        print?.Invoke(string.Format(CultureInfo.InvariantCulture, "restarts: {0} layouts on a {1} x {2} m pitch, seed {3}",
            Layouts.Length, halfLength * 2 / 10000, halfWidth * 2 / 10000, seed));
    }

    /// <summary>A hash of every layout arranged so far (FNV-1a over positions, facings, kinds and takers).</summary>
    public ulong Hash => hash;

    /// <summary>The ball placed for the restart and both teams laid out for it, team 0 first; the taker gets the debug marker.</summary>
    public void Arrange(int index)
    {
        Current = index;
        var r = Layouts[index];
        Driver.ResetSituation(new SRawVector3(r.BallX, r.BallY, 0L));
        Driver.Ball.IsFK = false;
        for (int t = 0; t < 2; t++) Driver.Team(t).GetPositioning()!.DebugClear();
        Driver.ArrangeSetPiece(r.Kind, r.AwardedTeam);
        var awarded = Driver.Team(r.AwardedTeam).GetPositioning()!;
        var taker = awarded.GetTaker();
        if (taker != null) awarded.DebugMarkPlayer(taker);
        if (r.Kind == SetPieceType.FreeKick)
        {
            // The ball's line and the line 9.15 m toward the defended goal.
            long bx = Driver.Ball.PredictL(0).x;
            int side = Driver.Team(1 - r.AwardedTeam).GetSide();
            awarded.DebugDrawLines(bx, bx + side * 91500L, true);
        }

        Mix((long)r.Kind);
        Mix(taker?.GetActorId() ?? -1);
        Mix(Driver.Ball.IsFK ? 1 : 0);
        for (int t = 0; t < 2; t++)
        {
            var ps = Driver.Team(t).GetPlayers();
            for (int i = 0; i < ps.Count; i++)
            {
                var p = ps[i].GetPosition();
                var f = ps[i].GetFacing();
                Mix(p.x);
                Mix(p.y);
                Mix(f.x);
                Mix(f.y);
            }
        }
        if (print == null) return;
        var ball = Driver.Ball.PredictL(0);
        print(string.Format(CultureInfo.InvariantCulture, "restart {0} of {1}: {2}; ball {3} {4}; taker {5}{6}",
            index + 1, Layouts.Length, r.Name, ball.x, ball.y, taker == null ? "none" : names[r.AwardedTeam] + " " + (taker.GetActorId() % 11 + 1),
            Driver.Ball.IsFK ? "; wall" : ""));
        var line = new StringBuilder();
        for (int t = 0; t < 2; t++)
        {
            var ps = Driver.Team(t).GetPlayers();
            for (int i = 0; i < ps.Count; i++)
            {
                var p = ps[i].GetPosition();
                line.Clear();
                line.Append("  ").Append(names[t]).Append(' ').Append((i + 1).ToString(CultureInfo.InvariantCulture)).Append(' ')
                    .Append(ps[i].GetTeamFormationEntry()?.role.ToString() ?? "-").Append(' ')
                    .Append(p.x.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(p.y.ToString(CultureInfo.InvariantCulture));
                print(line.ToString());
            }
        }
    }

    /// <summary>Every layout in turn, printed, then the hash.</summary>
    public ulong Run()
    {
        for (int i = 0; i < Layouts.Length; i++) Arrange(i);
        print?.Invoke("hash " + hash.ToString("x16", CultureInfo.InvariantCulture));
        return hash;
    }

    public string Caption => Current < 0 ? "" : string.Format(CultureInfo.InvariantCulture, "restart {0} of {1}: {2}", Current + 1, Layouts.Length, Layouts[Current].Name);

    private void Mix(long value)
    {
        unchecked
        {
            for (int i = 0; i < 8; i++)
            {
                hash ^= (byte)(value >> (8 * i));
                hash *= 1099511628211UL;
            }
        }
    }
}
