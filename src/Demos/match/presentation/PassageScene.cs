using System.Globalization;
using System.Text;
using Config;
using Game.Data;
using Game.Maths;
using Game.Match.Players;
using Game.Match.Players.Anim;
using Game.Match.Players.Body;
using Game.Match.Sim;

namespace Game.Match.Presentation;

/// <summary>What a player of the passage is told to do until the director tells him otherwise.</summary>
public enum PassageOrder
{
    /// <summary>Stand and face the ball.</summary>
    Stand,
    /// <summary>Run to a point and wait there facing the ball.</summary>
    RunTo,
    /// <summary>Meet the ball (the planned interception) and take it with a control or a trap.</summary>
    Receive,
    /// <summary>Carry the ball toward a point (or the target player) with control touches.</summary>
    Dribble,
    /// <summary>Pass to a teammate with the given kick; the kick resolver aims it.</summary>
    Pass,
    /// <summary>Shoot at the goal attacked; the shot direction comes from the shot aim.</summary>
    Shoot,
    /// <summary>Meet a high ball with the head toward goal.</summary>
    Head,
    /// <summary>Step into the carrier's way to take the ball off him standing.</summary>
    StandingTackle,
    /// <summary>Slide at the ball the carrier plays.</summary>
    Slide,
    /// <summary>A goalkeeper's save with the beat's outcome (parry or hold), waiting between ball and goal centre X m off his line (1.5 when 0).</summary>
    Save,
}

/// <summary>One beat of the passage: the players' orders, when it is done, and how long it may take.</summary>
public sealed class PassageBeat
{
    public required string Name { get; init; }
    /// <summary>The orders of this beat: the cast index, the order, a target cast index or −1, the kick or save, a point in the home attack frame (m).</summary>
    public required (int Who, PassageOrder Order, int Target, ActionType Action, int X, int Y)[] Orders { get; init; }
    /// <summary>Done when this cast member touches the ball with one of these actions (none: when the time is up).</summary>
    public int DoneBy { get; init; } = -1;
    public ActionType[] DoneWith { get; init; } = [];
    /// <summary>And, when given, with a clip whose name holds this (a header is a shot played with a header clip).</summary>
    public string? DoneWithClip { get; init; }
    /// <summary>Done when this cast member holds the ball (a keeper's catch).</summary>
    public int DoneWhenHeldBy { get; init; } = -1;
    /// <summary>Before the beat: the ball is laid at this cast member's feet when it is not within 3 m of him (−1 never).</summary>
    public int LayBallAt { get; init; } = -1;
    public int TimeoutMs { get; init; } = 4000;
    /// <summary>A pause for the cast to set themselves: its timeout is its end, not a failure.</summary>
    public bool Pause { get; init; }
    /// <summary>The outcome a save order asks for.</summary>
    public TouchOutcome SaveOutcome { get; init; } = TouchOutcome.Normal;
}

/// <summary>
/// Both squads of the friendly on the match players' bodies with no brains and no skills: a director tells each player what to
/// do beat by beat, by time (each beat's timeout) and by condition (a touch or a catch), and writes the commands
/// his body asks for from the order, with the aims of the decision functions (the pass resolver, the chase and the
/// interception plan, the shot aim). A referee on a base body follows play. A beat whose touch never comes (no
/// clip fits) ends at its timeout and the passage goes on. Headless it prints the ball and each body every
/// 100 ms, a line per touch and per beat, and the hash of every step's positions.
/// </summary>
public sealed class PassageProgramme
{
    /// <summary>The cast: home keeper, passer, receiver and dribbler, striker, second striker, winger, home defender; away keeper, defender, carrier.</summary>
    public const int HomeKeeper = 0, Passer = 1, Dribbler = 2, Striker = 3, Second = 4, Winger = 5, Defender = 6, AwayKeeper = 7, Marker = 8, Carrier = 9;

    private static readonly string[] CastNames =
        ["home keeper", "passer", "dribbler", "striker", "second striker", "winger", "home defender", "away keeper", "away defender", "away carrier"];

    // Where the cast starts, in decimetres of the home attack frame.
    private static readonly (int Team, int X, int Y)[] CastSpots =
    [
        (0, -500, 0), (0, 40, 80), (0, 140, -20), (0, 300, 140), (0, 320, -100), (0, 340, 260), (0, 120, 180),
        (1, 510, 0), (1, 240, -30), (1, 200, 220),
    ];

    /// <summary>The passage in order.</summary>
    public static readonly PassageBeat[] Beats =
    [
        new()
        {
            Name = "short pass", DoneBy = Passer, DoneWith = [ActionType.ShortPass], LayBallAt = Passer, TimeoutMs = 3000,
            Orders = [(Passer, PassageOrder.Pass, Dribbler, ActionType.ShortPass, 0, 0), (Dribbler, PassageOrder.Stand, -1, ActionType.None, 0, 0)],
        },
        new()
        {
            Name = "control", DoneBy = Dribbler, DoneWith = [ActionType.BallControl, ActionType.Trap], TimeoutMs = 3000,
            Orders = [(Dribbler, PassageOrder.Receive, -1, ActionType.None, 0, 0), (Passer, PassageOrder.RunTo, -1, ActionType.None, 12, 10)],
        },
        new()
        {
            Name = "dribble past a standing tackle", DoneBy = Marker, DoneWith = [ActionType.Interfere], TimeoutMs = 4000,
            Orders = [(Dribbler, PassageOrder.Dribble, Marker, ActionType.None, 0, 0), (Marker, PassageOrder.StandingTackle, Dribbler, ActionType.None, 0, 0),
                (Striker, PassageOrder.RunTo, -1, ActionType.None, 34, 10)],
        },
        new()
        {
            Name = "the dribbler goes on", TimeoutMs = 3000, Pause = true,
            Orders = [(Dribbler, PassageOrder.Dribble, -1, ActionType.None, 36, 0), (Striker, PassageOrder.RunTo, -1, ActionType.None, 34, 10)],
        },
        new()
        {
            Name = "through pass", DoneBy = Dribbler, DoneWith = [ActionType.ThroughPass], LayBallAt = Dribbler, TimeoutMs = 3000,
            Orders = [(Dribbler, PassageOrder.Pass, Striker, ActionType.ThroughPass, 0, 0), (Striker, PassageOrder.RunTo, -1, ActionType.None, 40, 8)],
        },
        new()
        {
            Name = "run onto the through pass", DoneBy = Striker, DoneWith = [ActionType.BallControl, ActionType.Trap], TimeoutMs = 4000,
            Orders = [(Striker, PassageOrder.Receive, -1, ActionType.None, 0, 0), (Second, PassageOrder.RunTo, -1, ActionType.None, 40, -6)],
        },
        new()
        {
            Name = "shot", DoneBy = Striker, DoneWith = [ActionType.Shot], LayBallAt = Striker, TimeoutMs = 3000,
            Orders = [(Striker, PassageOrder.Shoot, -1, ActionType.None, 0, 0), (AwayKeeper, PassageOrder.Save, -1, ActionType.Deflect, 0, 0)],
        },
        new()
        {
            Name = "the keeper parries", DoneBy = AwayKeeper, DoneWith = [ActionType.Deflect, ActionType.Catch], TimeoutMs = 2000,
            Orders = [(AwayKeeper, PassageOrder.Save, -1, ActionType.Deflect, 0, 0), (Second, PassageOrder.RunTo, -1, ActionType.None, 42, -4)],
        },
        new()
        {
            Name = "the keeper sets himself", LayBallAt = Second, TimeoutMs = 2000, Pause = true, SaveOutcome = TouchOutcome.HoldBall,
            Orders = [(AwayKeeper, PassageOrder.Save, -1, ActionType.Deflect, 0, 0), (Carrier, PassageOrder.RunTo, -1, ActionType.None, 28, -12)],
        },
        new()
        {
            Name = "second shot", DoneBy = Second, DoneWith = [ActionType.Shot], LayBallAt = Second, TimeoutMs = 3000, SaveOutcome = TouchOutcome.HoldBall,
            Orders = [(Second, PassageOrder.Shoot, AwayKeeper, ActionType.None, 0, 0), (AwayKeeper, PassageOrder.Save, -1, ActionType.Deflect, 0, 0),
                (Carrier, PassageOrder.RunTo, -1, ActionType.None, 28, -12)],
        },
        new()
        {
            Name = "the keeper catches and holds", DoneWhenHeldBy = AwayKeeper, TimeoutMs = 2000, SaveOutcome = TouchOutcome.HoldBall,
            Orders = [(AwayKeeper, PassageOrder.Save, -1, ActionType.Deflect, 0, 0), (Carrier, PassageOrder.RunTo, -1, ActionType.None, 28, -12)],
        },
        new()
        {
            Name = "the keeper throws out", DoneBy = AwayKeeper, DoneWith = [ActionType.ShortPass, ActionType.HighPass], TimeoutMs = 3000,
            Orders = [(AwayKeeper, PassageOrder.Pass, Carrier, ActionType.ShortPass, 0, 0), (Carrier, PassageOrder.Receive, -1, ActionType.None, 0, 0)],
        },
        new()
        {
            Name = "the winger and the striker set themselves", LayBallAt = Winger, TimeoutMs = 2500, Pause = true,
            Orders = [(Winger, PassageOrder.Stand, -1, ActionType.None, 0, 0), (Striker, PassageOrder.RunTo, -1, ActionType.None, 44, 6)],
        },
        new()
        {
            Name = "cross", DoneBy = Winger, DoneWith = [ActionType.CrossPass, ActionType.HighPass], LayBallAt = Winger, TimeoutMs = 3000,
            Orders = [(Winger, PassageOrder.Pass, Striker, ActionType.CrossPass, 0, 0), (Striker, PassageOrder.RunTo, -1, ActionType.None, 44, 2)],
        },
        new()
        {
            Name = "header at goal", DoneBy = Striker, DoneWith = [ActionType.Shot], DoneWithClip = "header", TimeoutMs = 3000,
            Orders = [(Striker, PassageOrder.Head, -1, ActionType.None, 0, 0), (AwayKeeper, PassageOrder.Save, -1, ActionType.Deflect, 0, 0),
                (Defender, PassageOrder.RunTo, -1, ActionType.None, 26, 18), (Carrier, PassageOrder.RunTo, -1, ActionType.None, 32, 20)],
        },
        new()
        {
            Name = "the carrier sets himself", TimeoutMs = 2500, Pause = true,
            Orders = [(Carrier, PassageOrder.RunTo, -1, ActionType.None, 32, 20), (Defender, PassageOrder.RunTo, -1, ActionType.None, 26, 18)],
        },
        new()
        {
            Name = "sliding tackle", DoneBy = Defender, DoneWith = [ActionType.Sliding], LayBallAt = Carrier, TimeoutMs = 5000,
            Orders = [(Carrier, PassageOrder.Stand, -1, ActionType.None, 0, 0), (Defender, PassageOrder.Slide, Carrier, ActionType.None, 0, 0)],
        },
    ];

    /// <summary>The last beat's end is followed by this much play before the run stops.</summary>
    public const int TailMs = 1500;

    private sealed class BeatState
    {
        public int beat;
        public ulong beatStart;
        public bool passLeft;
        public int holdSeen = -1;
        public uint hash0, hash1;
        public readonly int[] outcome = new int[Beats.Length];

        public void CopyFrom(BeatState o)
        {
            beat = o.beat;
            beatStart = o.beatStart;
            passLeft = o.passLeft;
            holdSeen = o.holdSeen;
            hash0 = o.hash0;
            hash1 = o.hash1;
            o.outcome.AsSpan().CopyTo(outcome);
        }
    }

    private readonly Action<string>? print;
    private readonly BeatState state = new();
    private readonly BeatState kept = new();
    private readonly MatchPlayer[] cast = new MatchPlayer[CastSpots.Length];
    private readonly int[] castOf;
    private readonly string[] lastTouchText;
    private DemoHash hash = new();
    private DemoHash keptHash;
    private int keptStep;
    private readonly int homeAttack;

    public TeamStepDriver Driver { get; }
    public AnimationLibrary Library { get; }
    public List<(MatchPlayer Player, Humanoid Body)> Players { get; } = [];
    public MatchOfficial Referee { get; }
    public HumanoidBase RefereeBody { get; private set; } = null!;
    public ulong Hash => hash.Value;
    /// <summary>Every beat has ended and the tail has played.</summary>
    public bool Finished { get; private set; }
    public int Step { get; private set; }
    /// <summary>The beat under way (its index), <see cref="Beats"/>.Length once all are over.</summary>
    public int Beat => state.beat;
    /// <summary>Per beat: 1 done by its touch or catch, −1 ended by its timeout, 0 not yet over.</summary>
    public ReadOnlySpan<int> Outcomes => state.outcome;

    public MatchPlayer Cast(int i) => cast[i];

    public PassageProgramme(AnimationLibrary library, string nodeInfo, Func<PitchActor, SHumanoidInfo?>? model = null, Action<string>? print = null,
        Table? tables = null)
    {
        this.print = print;
        Library = library;
        // The pitch, clock and fatigue costs are class-wide: set from the friendly's definition here, so no earlier run's values reach this one.
        DemoSquads.UseFriendlySettings();
        var (home, away) = DemoSquads.FriendlyLineups(tables);
        TeamStepDriver? driver = null;
        Driver = driver = new TeamStepDriver(DemoSquads.Build(1, "Home", 101, 62), DemoSquads.Build(2, "Away", 201, 58), home, away,
            bodies: a =>
            {
                var info = model?.Invoke(a);
                var shape = info == null ? BodyShape.FromNodeInfo(nodeInfo) : null;
                if (a is MatchPlayer p)
                {
                    var body = new Humanoid(p, library, 0, 0, info, shape);
                    Players.Add((p, body));
                    return body;
                }
                return RefereeBody = new HumanoidBase(a, driver!, library, 0, 1, info, shape);
            },
            brains: a => a is MatchPlayer p ? new PassageCue(driver!, this, p) : new OfficialController(driver!), tables: tables)
        { RootTracks = new ClipRootTracks(library), ScriptedPlayers = true };
        SMathUtil.SetRandomSeed(1);
        Driver.PutPlayersOnPitch();
        Referee = new MatchOfficial(1, OfficialType.e_OfficialType_Referee, Driver, new PlayerData(1));
        Referee.CreateModelIndexed(library, 1);
        homeAttack = Driver.Team0.GetAttackDirection();
        castOf = new int[Players.Count];
        Array.Fill(castOf, -1);
        lastTouchText = new string[Players.Count];
        Array.Fill(lastTouchText, "");
        Driver.ResetSituation(SRawVector3.zero);
        Cast0();
        Driver.IsBallInPlay = true;
        state.beatStart = Driver.Time;
        print?.Invoke("passage: " + string.Join(", ", Beats.Select(b => b.Name)));
        print?.Invoke("cast: " + string.Join(", ", cast.Select((p, i) => $"{CastNames[i]} {p.GetActorId()}")));
        StartBeat();
    }

    // The cast on its spots, the rest of both squads spread in their own halves, the referee by the centre circle.
    private void Cast0()
    {
        var used = new bool[Players.Count];
        for (int c = 0; c < CastSpots.Length; c++)
        {
            var (t, x, y) = CastSpots[c];
            bool keeper = c is HomeKeeper or AwayKeeper;
            int pick = -1;
            for (int i = 0; i < Players.Count && pick < 0; i++)
            {
                var p = Players[i].Player;
                if (used[i] || p.GetTeamIndex() != t || (RoleBehaviour.SlotRole(p) == PlayerRole.GK) != keeper) continue;
                pick = i;
            }
            used[pick] = true;
            cast[c] = Players[pick].Player;
            castOf[pick] = c;
            Players[pick].Player.PlaceAt(AtDm(x, y), AtDm(x + (t == 0 ? 50 : -50), y));
        }
        int n = 0;
        for (int i = 0; i < Players.Count; i++)
        {
            if (used[i]) continue;
            var p = Players[i].Player;
            int x = p.GetTeamIndex() == 0 ? -30 + 8 * (n % 4) : 10 + 8 * (n % 4);
            int y = -28 + 14 * (n / 4 % 5);
            n++;
            p.PlaceAt(At(x, y), SRawVector3.zero);
        }
        Referee.PlaceAt(At(8, -14), SRawVector3.zero);
    }

    /// <summary>A point of the home attack frame (m; home attacks toward +x) on the pitch.</summary>
    public SRawVector3 At(int x, int y) => AtDm(x * 10, y * 10);

    private SRawVector3 AtDm(int x, int y) => new(x * 1000L * homeAttack, y * 1000L * homeAttack, 0L);

    /// <summary>Runs the passage to its end and prints the hash.</summary>
    public ulong Run()
    {
        while (!Finished) RunStep();
        return hash.Value;
    }

    /// <summary>The steps run ahead before a rollback goes back to the state kept.</summary>
    public const int RollbackSteps = 30;

    /// <summary>
    /// Runs the passage, but at step <paramref name="at"/> keeps ball, bodies, referee and the director's beat,
    /// runs 30 steps, goes back to the state kept and runs on: the hash is the plain run's.
    /// </summary>
    public ulong RunWithRollback(int at)
    {
        while (Step < at && !Finished) RunStep();
        if (Finished) throw new ArgumentOutOfRangeException(nameof(at), at, $"the passage ends at step {Step}: the rollback step must lie before it");
        Keep();
        for (int k = 0; k < RollbackSteps && !Finished; k++) RunStep();
        PutBack(true);
        print?.Invoke(string.Create(CultureInfo.InvariantCulture, $"rollback to step {at} after {RollbackSteps} steps"));
        return Run();
    }

    /// <summary>Keeps ball, teams, bodies, referee, the shared generator and the director's beat.</summary>
    public void Keep()
    {
        Driver.TakeSnap();
        RefereeBody.TakeSnap();
        kept.CopyFrom(state);
        keptHash = hash;
        keptStep = Step;
    }

    /// <summary>Goes back to what <see cref="Keep"/> kept; drop also forgets it.</summary>
    public void PutBack(bool drop)
    {
        Driver.RestoreSnap(true);
        RefereeBody.RestoreSnap(true);
        if (drop)
        {
            Driver.DiscardSnap(true);
            RefereeBody.DiscardSnap(true);
        }
        state.CopyFrom(kept);
        hash = keptHash;
        Step = keptStep;
        Finished = false;
    }

    /// <summary>One 10 ms step: the beat's condition, the driver, the referee, the touches, the reports and the hash.</summary>
    public void RunStep()
    {
        if (Finished) return;
        Driver.Step();
        Referee.Step(0, 0);
        Step++;
        ulong stepTime = Driver.Time - 10;
        for (int i = 0; i < Players.Count; i++)
        {
            var (p, h) = Players[i];
            if (h.currentAnim.touchMatchTime == 0 || h.currentAnim.touchMatchTime != stepTime) continue;
            print?.Invoke(string.Create(CultureInfo.InvariantCulture,
                $"touch t={stepTime} player={p.GetActorId()} action={h.CurrentAction} clip={h.CurrentClipName}"));
            OnTouch(castOf[i], h.CurrentAction, h.CurrentClipName);
        }
        if (state.beat < Beats.Length)
        {
            var b = Beats[state.beat];
            if (b.DoneWhenHeldBy >= 0 && ReferenceEquals(Driver.HoldingPlayer, cast[b.DoneWhenHeldBy])) EndBeat(1);
            else if (Driver.Time - state.beatStart >= (ulong)b.TimeoutMs) EndBeat(b.Pause ? 1 : -1);
        }
        else if (Driver.Time - state.beatStart >= TailMs) Finished = true;
        if (print != null && Step % 10 == 0) ReportBodies();
        foreach (var (p, _) in Players) hash.Mix(p.GetPosition());
        hash.Mix(RefereeBody.Position);
        hash.Mix(Driver.Ball.CurrentPos);
        if (Finished) print?.Invoke("hash " + hash);
    }

    private void OnTouch(int who, ActionType action, string clip)
    {
        if (state.beat >= Beats.Length || who < 0) return;
        var b = Beats[state.beat];
        if (b.DoneBy == who && Array.IndexOf(b.DoneWith, action) >= 0 && (b.DoneWithClip == null || clip.Contains(b.DoneWithClip, StringComparison.Ordinal)))
            EndBeat(1);
    }

    private void EndBeat(int outcome)
    {
        var b = Beats[state.beat];
        state.outcome[state.beat] = outcome;
        print?.Invoke(string.Create(CultureInfo.InvariantCulture,
            $"beat t={Driver.Time} {b.Name}: {(outcome > 0 ? "done" : "timed out")}"));
        state.beat++;
        state.beatStart = Driver.Time;
        if (state.beat < Beats.Length) StartBeat();
    }

    // The ball laid at the beat's player's feet when play has left it elsewhere (a beat before timed out).
    private void StartBeat()
    {
        var b = Beats[state.beat];
        if (b.LayBallAt < 0) return;
        var p = cast[b.LayBallAt];
        var ball = Driver.Ball;
        var at = p.GetPosition() + p.GetFacing() * 6 / 10;
        var now = ball.CurrentPos;
        if ((new SRawVector3(now.x, now.y, 0L) - p.GetPosition()).GetLength() <= 30000 && now.z < 5000) return;
        if (Driver.HoldingPlayer != null && !ReferenceEquals(Driver.HoldingPlayer, p)) Driver.HoldingPlayer = null;
        ball.SetPosition(new SRawVector3(at.x, at.y, now.z < 2000 ? now.z : 1100));
        ball.CalculatePrediction(true);
        ball.SetMomentum(SRawVector3.zero);
        print?.Invoke(string.Create(CultureInfo.InvariantCulture, $"beat t={Driver.Time} {b.Name}: the ball is laid at player {p.GetActorId()}'s feet"));
    }

    /// <summary>The order of a cast member in the beat under way (Stand when the beat names him not).</summary>
    public (PassageOrder Order, MatchPlayer? Target, ActionType Action, SRawVector3 Point, TouchOutcome Save) OrderOf(MatchPlayer p)
    {
        int who = Array.IndexOf(cast, p);
        if (who >= 0 && state.beat < Beats.Length)
        {
            var b = Beats[state.beat];
            foreach (var (w, order, target, action, x, y) in b.Orders)
                if (w == who) return (order, target >= 0 ? cast[target] : null, action, At(x, y), b.SaveOutcome);
        }
        return (PassageOrder.Stand, null, ActionType.None, SRawVector3.zero, TouchOutcome.Normal);
    }

    /// <summary>A caption line: the beat, then each cast member's action and clip.</summary>
    public string Caption()
    {
        var sb = new StringBuilder();
        sb.Append(state.beat < Beats.Length ? Beats[state.beat].Name : "end of the passage");
        for (int c = 0; c < cast.Length; c++)
        {
            var body = (Humanoid)cast[c].GetModel()!;
            var (order, _, _, _, _) = OrderOf(cast[c]);
            if (order == PassageOrder.Stand && body.CurrentAction == ActionType.Movement) continue;
            sb.Append(CultureInfo.InvariantCulture, $"\n{cast[c].GetActorId()} {order}: {body.CurrentAction} {body.CurrentClipName}");
        }
        return sb.ToString();
    }

    // Every 100 ms: the ball, then each body's position (cm), clip and frame, the referee last.
    private void ReportBodies()
    {
        var sb = new StringBuilder();
        var b = Driver.Ball.CurrentPos;
        sb.Append(CultureInfo.InvariantCulture, $"t {Driver.Time} ball {b.x / 100},{b.y / 100},{b.z / 100}");
        foreach (var (p, body) in Players)
        {
            var at = body.Position;
            sb.Append(CultureInfo.InvariantCulture, $" | {p.GetActorId()} {at.x / 100},{at.y / 100} {body.CurrentClipName} {body.CurrentFrame}");
        }
        var r = RefereeBody.Position;
        sb.Append(CultureInfo.InvariantCulture, $" | ref {r.x / 100},{r.y / 100} {RefereeBody.CurrentClipName} {RefereeBody.CurrentFrame}");
        print!(sb.ToString());
    }
}

/// <summary>
/// A player's slot for the passage director's orders: when the body asks for a decision it writes the commands
/// of the player's present order, aimed by the decision functions. It decides nothing itself.
/// </summary>
public sealed class PassageCue(TeamStepDriver driver, PassageProgramme director, MatchPlayer player) : AgentController(driver)
{
    private static readonly SFix s_jog = new(4, 1);
    private static readonly SFix s_placed = new(7, 10);

    /// <summary>A keeper told to save is in his save mode: the body tests him every step and lets a dive reach wide.</summary>
    public override void Process() => shotOnGoalIncoming = director.OrderOf(player).Order == PassageOrder.Save;

    /// <summary>A scripted player sees the match as it is: no reaction delay.</summary>
    public override int GetReactionDelayMs() => 0;

    public override void FillCommands(CommandList list)
    {
        var view = driver.GetSnapshot(0);
        var (order, target, action, point, save) = director.OrderOf(player);
        var pos = player.GetPosition();
        var ball = driver.Ball.PredictL(0);
        switch (order)
        {
            case PassageOrder.RunTo:
                Move(list, point, s_jog);
                return;
            case PassageOrder.Receive:
                Control(list, AttackPoint(), ActionType.BallControl);
                Control(list, AttackPoint(), ActionType.Trap);
                Intercept(list, view, SFix.kZero);
                return;
            case PassageOrder.Dribble:
                Control(list, target?.GetPosition() ?? point, ActionType.BallControl);
                Chase(list, view, GameDefines.kDribbleVelocity);
                return;
            case PassageOrder.Pass:
            {
                var c = Kick(list, action);
                c.kick.intendedReceiver = target;
                c.kick.autoDirection = SFix.kOne;
                c.kick.autoPower = SFix.kOne;
                DecisionUtil.GetPass(player, c.specialMoves, action, c.kick, false);
                c.isFree = false;
                Chase(list, view, GameDefines.kWalkVelocity);
                return;
            }
            case PassageOrder.Shoot:
            {
                var c = Kick(list, ActionType.Shot);
                var aim = target?.GetPosition() ?? AttackPoint();
                c.kick.inputDir = (aim - pos).Get2D().GetNormalized(SRawVector3.SV100);
                // At a player (the keeper who is to catch it) the shot keeps its input and 70 % power (a harder one came off his
                // body or past his head); at goal the shot aim places it.
                c.kick.autoDirection = target != null ? SFix.kZero : SFix.kOne;
                c.kick.desiredDir = DecisionUtil.GetShotDirection(player, c);
                c.kick.power = target != null ? s_placed : SFix.kOne;
                c.kick.ballSpeed = c.kick.power;
                c.isFree = false;
                Chase(list, view, GameDefines.kWalkVelocity);
                return;
            }
            case PassageOrder.Head:
            {
                // A header is a shot at goal with a header clip: asked for while the ball is above 1.2 m; until
                // it comes he waits, standing, where it falls to head height.
                if (ball.z > 12000)
                {
                    var c = Kick(list, ActionType.Shot);
                    c.kick.inputDir = (AttackPoint() - pos).Get2D().GetNormalized(SRawVector3.SV100);
                    c.kick.autoDirection = SFix.kOne;
                    c.kick.desiredDir = DecisionUtil.GetShotDirection(player, c);
                    c.kick.power = SFix.kOne;
                    c.kick.ballSpeed = SFix.kOne;
                    c.specialMoves |= SpecialMoveFlags.HeadShot;
                    c.isFree = false;
                }
                var drop = HeadHeightPoint();
                if (drop is { } d)
                {
                    // Slower the nearer he is, so he stops on the spot rather than running through it.
                    long left = (d - pos).Get2D().GetLength();
                    Move(list, d, SFix.Min(GameDefines.kSprintVelocity, (SFix)left * 2 / 10000), 15000);
                }
                else Intercept(list, view, SFix.kOne);
                return;
            }
            case PassageOrder.StandingTackle:
            {
                long gap = (ball.Get2D() - pos).GetLength();
                if (gap > 25000)
                {
                    // He closes the dribbler down once he comes near, so that the ball goes past within a leg's reach.
                    if (gap < 80000) Chase(list, view, GameDefines.kDribbleVelocity);
                    else Stand(list);
                    return;
                }
                var c = list.Acquire();
                c.actionType = ActionType.Interfere;
                c.hasDesiredDir = true;
                c.directionMode = TriState.False;
                c.desiredDir = (ball - pos).Get2D().GetNormalized(player.GetFacing());
                c.desiredVel = GameDefines.kWalkVelocity;
                // The tackle is meant to miss: the dribbler goes past.
                c.touchOutcome = TouchOutcome.Miss;
                c.isFree = false;
                Stand(list);
                return;
            }
            case PassageOrder.Slide:
            {
                var late = driver.GetSnapshot(20);
                var b = late != null ? late.GetBallPosition(200, player) : driver.Ball.PredictL(200);
                var mid = pos + player.GetVelocity() / 5;
                long g = (mid - b.Get2D()).GetLength();
                // Only from the slide's range, and with the ball straight ahead: the slide runs along his facing.
                long ahead = (b.Get2D() - pos).GetNormalized(SRawVector3.zero).Dot(player.GetFacing());
                if (g < 7001 || g > 15999 || ahead < 9600)
                {
                    Chase(list, view, GameDefines.kWalkVelocity);
                    return;
                }
                var c = list.Acquire();
                c.actionType = ActionType.Sliding;
                c.hasDesiredDir = true;
                c.desiredDir = (b.Get2D() + (target?.GetVelocity() ?? SRawVector3.zero) / 5 - mid).GetNormalized(player.GetFacing());
                c.desiredVel = GameDefines.kSprintVelocity;
                c.hasDesiredLookat = true;
                c.desiredLookat = pos + c.desiredDir * 10;
                c.isFree = false;
                Chase(list, view, GameDefines.kSprintVelocity);
                return;
            }
            case PassageOrder.Save:
            {
                var c = list.Acquire();
                c.actionType = ActionType.Deflect;
                c.actionEvent = player.FindActionEffect(ActionKind.Deflect);
                c.touchOutcome = save;
                c.isFree = false;
                var goal = new SRawVector3(player.GetTeam().GetSide() * GameDefines.pitchHalfWL, 0L, 0L);
                long off = point.x != 0 ? Math.Abs(point.x) : 15000;
                var guard = goal + (ball.Get2D() - goal).GetNormalized(SRawVector3.SV100) * off / 10000;
                // A shot on its way: he steps across to where it crosses his line, not to the line from the ball to the goal's middle.
                if (ShotCrossing(goal, guard) is { } across) guard = across;
                // He keeps to his guard line while the shot comes: a keeper still stepping across when it arrives starts no
                // save; one set on his feet catches it or dives.
                Move(list, guard, GameDefines.kDribbleVelocity);
                return;
            }
            default:
                Stand(list);
                return;
        }
    }

    // Where the ball, struck toward this goal, crosses the keeper's guard line (its x); null when it is not coming.
    private SRawVector3? ShotCrossing(SRawVector3 goal, SRawVector3 guard)
    {
        var ball = driver.Ball;
        var now = ball.PredictL(0);
        var soon = ball.PredictL(100);
        if (Math.Abs(soon.x - now.x) < 1000 || Math.Sign(soon.x - now.x) != Math.Sign(goal.x) || Math.Abs(now.x) >= Math.Abs(guard.x)) return null;
        for (uint t = 0; t <= 2000; t += 20)
        {
            var p = ball.PredictL(t);
            if (Math.Abs(p.x) >= Math.Abs(guard.x)) return new SRawVector3(guard.x, p.y, 0L);
        }
        return null;
    }

    private SRawVector3 AttackPoint() => new(player.GetTeam().GetAttackDirection() * GameDefines.pitchHalfWL, 0L, 0L);

    private static PlayerCommand Kick(CommandList list, ActionType action)
    {
        var c = list.Acquire();
        c.actionType = action;
        c.hasDesiredDir = false;
        c.hasDesiredLookat = false;
        return c;
    }

    // A control or trap turning the ball toward the point.
    private void Control(CommandList list, SRawVector3 toward, ActionType action)
    {
        var pos = player.GetPosition();
        var c = list.Acquire();
        c.actionType = action;
        c.hasDesiredDir = true;
        c.desiredDir = (toward - pos).Get2D().GetNormalized(player.GetFacing());
        c.desiredVel = GameDefines.kDribbleVelocity;
        c.hasDesiredLookat = true;
        c.desiredLookat = pos + c.desiredDir * 10;
        c.isFree = false;
    }

    private void Chase(CommandList list, SituationSnapshot? view, SFix speed)
    {
        if (view == null)
        {
            Stand(list);
            return;
        }
        DecisionUtil.ChaseBall(view, player, speed, out var dir, out var v, out var target);
        Movement(list, dir, v, target);
    }

    private void Intercept(CommandList list, SituationSnapshot? view, SFix aerial) => Intercept(list, view, aerial, GameDefines.kSprintVelocity);

    private void Intercept(CommandList list, SituationSnapshot? view, SFix aerial, SFix speed)
    {
        if (view == null)
        {
            Stand(list);
            return;
        }
        DecisionUtil.PlanInterception(view, player, player.GetFacing(), speed, out var dir, out var v, out var target, aerial);
        Movement(list, dir, v, target);
    }

    // Where the ball, on its way down in the next 3 s, passes 1.8 m (above the ground, a little in front of it).
    private SRawVector3? HeadHeightPoint()
    {
        var ball = driver.Ball;
        long before = ball.PredictL(0).z;
        for (uint t = 10; t <= 3000; t += 10)
        {
            var b = ball.PredictL(t);
            if (b.z < 18000 && before >= 18000) return b.Get2D();
            before = b.z;
        }
        return null;
    }

    private void Move(CommandList list, SRawVector3 point, SFix speed, long near = 10000)
    {
        var pos = player.GetPosition();
        var d = (point - pos).Get2D();
        if (d.GetLength() < near)
        {
            Stand(list);
            return;
        }
        var dir = d.GetNormalized(player.GetFacing());
        Movement(list, dir, AnimationLibrary.QuantizeSpeedFix(speed), driver.Ball.PredictL(0).Get2D());
    }

    private void Stand(CommandList list)
    {
        var ball = driver.Ball.PredictL(0).Get2D();
        Movement(list, player.GetFacing(), GameDefines.kIdleVelocity, ball);
    }

    private void Movement(CommandList list, SRawVector3 dir, SFix speed, SRawVector3 lookAt)
    {
        var c = list.Acquire();
        c.actionType = ActionType.Movement;
        c.hasDesiredDir = true;
        c.desiredDir = new SRawVector3(dir.x, dir.y, 0L);
        c.desiredVel = speed;
        c.hasDesiredLookat = true;
        c.desiredLookat = lookAt;
        c.isFree = false;
    }
}
