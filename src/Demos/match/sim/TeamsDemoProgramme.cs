using System.Globalization;
using Config;
using Game.Data;
using Game.Maths;

namespace Game.Match.Sim;

/// <summary>
/// Two squads of the friendly (match definition 15: its lineups, clubs 1 and 2 of the club table) on a
/// step driver: standing bodies at their formation places, the ball struck toward a point the seed draws
/// every 2.4 s after the kick-off at 1 s. It reports each team's active player, ball race and attack state
/// every 1000 steps and ends with the driver's state hash; one seed gives the same text every run.
/// </summary>
public sealed class TeamsDemoProgramme
{
    public const int FriendlyDefine = 15;
    public const int Steps = 6000;
    public const int ReportEvery = 1000;
    public const int KickOffStep = 100;
    public const int StrikeEvery = 240;

    private readonly Action<string> print;
    private readonly string[] names = new string[2];

    public TeamStepDriver Driver { get; }

    /// <summary>The demo's match; prepare may change the two squads (home, away) before they are put on the pitch.</summary>
    public TeamsDemoProgramme(uint seed, Action<string> print, Action<TeamData, TeamData>? prepare = null)
    {
        this.print = print;
        Driver = BuildFriendly(names, prepare: prepare);
        SMathUtil.SetRandomSeed(seed);
        print(string.Format(CultureInfo.InvariantCulture, "teams: {0} v {1} (friendly {2}), seed {3}", names[0], names[1], FriendlyDefine, seed));
    }

    /// <summary>Runs every step and prints the reports and the hash.</summary>
    public ulong Run()
    {
        for (int step = 1; step <= Steps; step++) RunStep(step);
        ulong hash = Driver.StateHash();
        print("hash " + hash.ToString("x16", CultureInfo.InvariantCulture));
        return hash;
    }

    /// <summary>Step number step (from 1): the kick-off, the strikes, the driver's step and the reports.</summary>
    public void RunStep(int step)
    {
        if (step == KickOffStep) Driver.IsBallInPlay = true;
        if (step >= KickOffStep && (step - KickOffStep) % StrikeEvery == 0) Strike();
        Driver.Step();
        if (step % ReportEvery == 0) Report(step);
    }

    /// <summary>
    /// The friendly's two squads on a driver (its lineups and clubs 1 and 2 of the club table; the demo lineup and
    /// "Club_1", "Club_2" without them), their names into names, every player on the pitch at his restart place.
    /// prepare may change the two squads (home, away) before they take the pitch.
    /// </summary>
    public static TeamStepDriver BuildFriendly(string[] names, Func<TeamStepDriver, PitchActor, AgentController?>? brains = null,
        Action<TeamData, TeamData>? prepare = null)
    {
        var table = ConfigMgr.Instance.Table;
        var friendly = table?.GetMatchDefineByID(FriendlyDefine);
        int[] home = friendly is { Player_1P.Count: > 0 } ? [.. friendly.Player_1P] : DemoSquads.Lineup;
        int[] away = friendly is { Player_2P.Count: > 0 } ? [.. friendly.Player_2P] : DemoSquads.Lineup;
        for (int t = 0; t < 2; t++) names[t] = table?.GetClubByID(t + 1)?.ClubName ?? "Club_" + (t + 1).ToString(CultureInfo.InvariantCulture);
        TeamStepDriver? driver = null;
        Func<PitchActor, AgentController?>? factory = brains == null ? null : a => brains(driver!, a);
        var homeSquad = DemoSquads.Build(1, names[0], 101, 62);
        var awaySquad = DemoSquads.Build(2, names[1], 201, 58);
        prepare?.Invoke(homeSquad, awaySquad);
        driver = new TeamStepDriver(homeSquad, awaySquad, home, away, brains: factory);
        driver.PutPlayersOnPitch();
        driver.ResetSituation(SRawVector3.zero);
        return driver;
    }

    private void Strike() => Strike(Driver.Ball);

    /// <summary>A strike from where the ball is toward a point of the pitch, 8 to 25 m/s, all drawn from the match's generator.</summary>
    public static void Strike(Ball ball)
    {
        var target = new SRawVector3(SMathUtil.RandomRange(-45, 45) * 10000L, SMathUtil.RandomRange(-30, 30) * 10000L, 0L);
        long speed = SMathUtil.RandomRange(8, 25) * 10000L;
        var from = ball.CurrentPos;
        from.z = 0;
        var dir = (target - from).GetNormalized(SRawVector3.SV100);
        ball.SetMomentum(dir * speed / 10000);
    }

    private void Report(int step)
    {
        var line = new System.Text.StringBuilder();
        line.Append("step ").Append(step.ToString(CultureInfo.InvariantCulture)).Append(':');
        for (int t = 0; t < 2; t++)
        {
            var team = Driver.Team(t);
            line.Append(t == 0 ? " " : "; ").Append(names[t])
                .Append(" active ").Append((team.GetActivePlayer()?.GetActorId() ?? -1).ToString(CultureInfo.InvariantCulture))
                .Append(" race ").Append(team.GetSmoothedBallRace().ToString())
                .Append(" attacking ").Append(team.IsAttacking() ? "yes" : "no");
        }
        print(line.ToString());
    }
}
