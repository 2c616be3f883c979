using System.Globalization;
using Config;
using Game.Data;
using Game.Maths;
using Game.Match.Presentation;

namespace Game.Match.Sim;

/// <summary>
/// The laws of the game played out on the two squads of the teams demo, with the championship's rules: the
/// first kick-off, a ball over a touch line, a ball over a goal line, a sliding tackle from behind (yellow
/// card), an offside pass, a goal and its kick-off, then half and full time. The script puts players and ball
/// where each situation needs them and plays the kicks and the tackle; the phase controller makes every
/// decision, and each one is printed with its logic time. The run ends with the match's state hash.
/// </summary>
public sealed class LawsDemoProgramme
{
    /// <summary>The championship's rules (throw-ins, corners, offside, penalties, cards, stamina); no extra time.</summary>
    public const MatchRule Rules = MatchRule.ThrowIn | MatchRule.Corner | MatchRule.Offside | MatchRule.Penalty | MatchRule.FoulCard | MatchRule.Stamina | MatchRule.Tired;

    private const int LongestWaitMs = 20000;

    private readonly Action<string> print;
    private readonly string[] names = new string[2];
    private ulong lastStop = ulong.MaxValue;

    public TeamStepDriver Driver { get; }

    public MatchPhaseController Phases { get; }

    public LawsDemoProgramme(uint seed, Action<string> print)
    {
        this.print = print;
        var table = ConfigMgr.Instance.Table;
        for (int t = 0; t < 2; t++) names[t] = table?.GetClubByID(t + 1)?.ClubName ?? "Club_" + (t + 1).ToString(CultureInfo.InvariantCulture);
        GameDefines.kFirstHalfTime = 300000;
        GameDefines.kSecondHalfTime = 600000;
        GameDefines.kFirstExtraTime = 700000;
        GameDefines.kSecondExtraTime = 800000;
        GameDefines.kForceEndTime = 0;
        GameDefines.DelayingTriggerms[0] = 15000;
        GameDefines.DelayingTriggerms[1] = 30000;
        Driver = new TeamStepDriver(DemoSquads.Build(1, names[0], 101, 62), DemoSquads.Build(2, names[1], 201, 58),
            DemoSquads.Lineup, DemoSquads.Lineup, bodies: _ => new ScriptedBody(), tables: table)
        {
            Rules = Rules,
            IsOnline = true,
            Trace = print,
        };
        Driver.Audio = new MatchAudioTrace(Driver.Note);
        Driver.PutPlayersOnPitch();
        Phases = Driver.UsePhases();
        SMathUtil.SetRandomSeed(seed);
        print(string.Format(CultureInfo.InvariantCulture, "laws: {0} v {1}, seed {2}", names[0], names[1], seed));
    }

    private MatchPlayer P(int team, int index) => Driver.Team(team).GetPlayerAt(index);

    private static ScriptedBody Body(MatchPlayer p) => (ScriptedBody)p.GetModel()!;

    private static SRawVector3 M(int x, int y) => new(x * 10000L, y * 10000L, 0L);

    /// <summary>Plays the whole script and prints the decisions and the hash.</summary>
    public ulong Run()
    {
        Section("the first kick-off");
        NoteRestart();
        WaitForWhistle();
        var taker = Phases.GetSetPieceInfo().setPieceTaker ?? P(0, 9);
        Run(100);
        Kick(taker, M(-8, 0), ActionType.ShortPass);

        Section("a ball over the touch line");
        Run(700);
        PlaceBall(M(10, 31));
        Kick(P(0, 7), M(0, 12), ActionType.ShortPass, from: M(10, 30));
        WaitForWhistle();
        TakeRestart(M(-10, -6), ActionType.ShortPass);

        Section("a ball over the goal line");
        Run(700);
        PlaceBall(M(-46, 15));
        Kick(P(1, 9), M(-20, 0), ActionType.Shot, from: M(-45, 15));
        WaitForWhistle();
        TakeRestart(M(20, 10), ActionType.HighPass);

        Section("a sliding tackle from behind");
        Run(1000);
        var victim = P(0, 5);
        var tackler = P(1, 5);
        Place(victim, M(-5, 0), M(10, 0));
        Place(tackler, M(-6, 0), M(-5, 0));
        PlaceBall(M(-4, 0));
        Driver.Team0.SetActivePlayer(victim);
        Driver.SetBallOwner(victim, null);
        Body(tackler).Play(ActionType.Sliding, 4, -1, 0, SRawVector3.zero);
        Tackle(victim, tackler);
        Body(tackler).Stand();
        Step();

        Section("an offside pass");
        // Once the free kick is laid out: team 1's back line at 20 m, its keeper deeper, team 0's striker 15 m beyond them.
        WaitForWhistle();
        Place(P(1, 0), M(50, 0), M(0, 0));
        for (int i = 1; i <= 4; i++) Place(P(1, i), M(20, -9 + 6 * (i - 1)), M(0, 0));
        var striker = P(0, 10);
        Place(striker, M(35, 3), M(0, 0));
        TakeRestart(M(30, 5), ActionType.ThroughPass);
        Run(400);
        Kick(striker, M(6, 0), ActionType.BallControl);
        WaitForWhistle();
        TakeRestart(M(-12, 0), ActionType.ShortPass);

        Section("a goal");
        Run(500);
        var scorer = P(1, 10);
        PlaceBall(M(-44, 1));
        Kick(scorer, M(-25, 0), ActionType.Shot, from: M(-43, 1));
        WaitForWhistle();
        TakeRestart(M(-6, 0), ActionType.ShortPass);

        Section("half time");
        Run(500);
        PlaceBall(M(0, 5));
        Driver.PlayedTime = GameDefines.kFirstHalfTime - 300;
        WaitForWhistle();
        TakeRestart(M(6, 0), ActionType.ShortPass);

        Section("full time");
        Run(500);
        PlaceBall(M(0, -5));
        Driver.PlayedTime = GameDefines.kSecondHalfTime - 300;
        RunUntil(() => Phases.IsOver);
        Run(10000);

        ulong hash = Driver.StateHash();
        print(string.Format(CultureInfo.InvariantCulture, "score {0}-{1}, period {2}", Driver.GetScore(0), Driver.GetScore(1), Driver.Period));
        print("hash " + hash.ToString("x16", CultureInfo.InvariantCulture));
        return hash;
    }

    private void Section(string title) => print(Driver.Time.ToString(CultureInfo.InvariantCulture) + " == " + title);

    // Steps until the restart whistle has gone and its set piece is being taken.
    private void WaitForWhistle() => RunUntil(() => Driver.IsSetPieceInProgress && Driver.IsBallInPlay);

    private void Run(int ms)
    {
        ulong end = Driver.Time + (ulong)ms;
        RunUntil(() => Driver.Time >= end);
    }

    private void RunUntil(Func<bool> done)
    {
        ulong limit = Driver.Time + LongestWaitMs;
        while (!done())
        {
            if (Driver.Time >= limit) throw new InvalidOperationException("laws demo: a situation did not come about by " + limit.ToString(CultureInfo.InvariantCulture) + " ms");
            Step();
        }
    }

    // One step, then the goal detection the match makes before the next step's phases, and a line for each new restart.
    private void Step()
    {
        Driver.Step();
        var b = Driver.Ball.CurrentPos;
        if (!Driver.IsGoalScored && Driver.IsBallInPlay && Math.Abs(b.x) > GameDefines.pitchHalfWL + MatchPhaseController.GoalLineTolerance
            && Math.Abs(b.y) < GameDefines.goalHalfWidthL && b.z < GameDefines.goalHeightL)
        {
            int scoring = Driver.Team0.GetSide() == -Math.Sign(b.x) ? 0 : 1;
            Driver.ScoreGoal(scoring);
            var scorer = Driver.LastToucher;
            if (scorer != null && scorer.GetTeamIndex() == scoring) scorer.OnGoal();
            Driver.Note("goal for " + names[scoring]);
        }
        NoteRestart();
    }

    private void NoteRestart()
    {
        var sp = Phases.GetSetPieceInfo();
        if (sp.active && sp.stopTime != lastStop)
        {
            lastStop = sp.stopTime;
            Driver.Note(string.Format(CultureInfo.InvariantCulture, "restart {0} for {1} at ({2}, {3}): placed at {4}, whistle at {5}",
                sp.kind, names[sp.side], sp.position.x, sp.position.y, sp.kickTime, sp.restartTime));
        }
    }

    // The taker of the restart being taken plays the ball toward a point.
    private void TakeRestart(SRawVector3 target, ActionType type)
    {
        var taker = Phases.GetSetPieceInfo().setPieceTaker ?? throw new InvalidOperationException("laws demo: a restart without a taker");
        Run(100);
        var ball = Driver.Ball.CurrentPos;
        var v = (target - ball.Get2D()).GetNormalizedTo(150000);
        Kick(taker, v, type);
        Step();
        Body(taker).Stand();
    }

    // A kick as the humanoid makes it: the command meets the ball now, the ball moves, the team records the touch.
    private void Kick(MatchPlayer player, SRawVector3 velocity, ActionType type, SRawVector3? from = null)
    {
        if (from is { } p) Place(player, p, Driver.Ball.CurrentPos);
        Body(player).Play(type, 5, 5, Driver.Time, Driver.Ball.CurrentPos);
        Driver.Ball.Touch(velocity, type, player);
        player.GetTeam().OnBallTouched(player, null, TouchKind.IntentionalKicked);
        Driver.Note(string.Format(CultureInfo.InvariantCulture, "{0} by {1}", type, player.GetLastName()));
    }

    private void PlaceBall(SRawVector3 p) => Driver.Ball.ResetSituation(p.ToSVector3());

    private static void Place(MatchPlayer p, SRawVector3 at, SRawVector3 lookAt) => p.PlaceAt(at, lookAt);

    // The contact step of the match for one pair: both bodies react, both collisions are raised, the referee judges.
    private void Tackle(MatchPlayer victim, MatchPlayer tackler)
    {
        var d = (victim.GetPosition() - tackler.GetPosition()).Get2D().GetNormalized(SRawVector3.SV100);
        int reaction = victim.OnBodyContact(d, 2, tackler);
        tackler.OnBodyContact(-d, 1, victim);
        victim.OnBodyCollision(tackler);
        tackler.OnBodyCollision(victim);
        Driver.Note(string.Format(CultureInfo.InvariantCulture, "sliding tackle by {0} on {1}", tackler.GetLastName(), victim.GetLastName()));
        Phases.JudgeContact(victim, tackler, 3, reaction);
    }
}
