using Game.Data;
using Game.Maths;
using Game.Match.Presentation;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

/// <summary>
/// Two squads on scripted bodies in a step driver with its phase controller, on the default pitch; every
/// message, cue, online event and script call lands in <see cref="Log"/> as "time what". The period lengths,
/// time-wasting triggers and pitch sizes are the standard ones for the test and put back afterwards.
/// </summary>
internal sealed class PhaseFixture : IDisposable
{
    public const MatchRule Championship = MatchRule.ThrowIn | MatchRule.Corner | MatchRule.Offside | MatchRule.Penalty | MatchRule.FoulCard;

    private readonly (ulong, ulong, ulong, ulong, ulong) periods;
    private readonly int[] triggers;
    private readonly long[] pitch;

    // A context of its own: the match settings and the configuration this fixture sees are its own.
    private readonly Engine.EngineContext context = Engine.EngineContext.CreateHeadless();

    public readonly List<string> Log = [];
    public int CameraResets;
    public readonly TeamStepDriver D;
    public readonly MatchPhaseController Phases;

    public PhaseFixture(MatchRule rules = Championship, bool onlineEvents = true, bool withConfig = false)
    {
        if (withConfig) Config.ConfigMgr.Instance.ReadBinDone(Game.Tests.Data.DataWorld.Table);
        periods = (GameDefines.kFirstHalfTime, GameDefines.kSecondHalfTime, GameDefines.kFirstExtraTime, GameDefines.kSecondExtraTime, GameDefines.kForceEndTime);
        triggers = [.. GameDefines.DelayingTriggerms];
        (GameDefines.kFirstHalfTime, GameDefines.kSecondHalfTime, GameDefines.kFirstExtraTime, GameDefines.kSecondExtraTime, GameDefines.kForceEndTime) = (300000, 600000, 700000, 800000, 0);
        pitch = [GameDefines.pitchHalfWL, GameDefines.pitchHalfHL, GameDefines.boxWidthL, GameDefines.boxHalfHL, GameDefines.penaltyMark, GameDefines.goalHalfWidthL, GameDefines.CriticalWidthL];
        SetPitch([530000, 330000, 164000, 200500, 110000, 37070, 250000]);
        GameDefines.DelayingTriggerms[0] = 0;
        GameDefines.DelayingTriggerms[1] = 0;
        SMathUtil.SetRandomSeed(11);
        MatchEventCenter.ClearAllEvents();
        D = new TeamStepDriver(TestTeams.New(1, 101), TestTeams.New(2, 201), TestTeams.Lineup, TestTeams.Lineup, bodies: _ => new ScriptedBody(), tables: TestTeams.Tables)
        {
            Rules = rules,
            IsOnline = onlineEvents,
            // The restart layouts reset the camera once per player they place; those are the positioning's
            // to show, so the phases' log counts them apart.
            Trace = line => { if (line.EndsWith(" message ResetCameraPos", StringComparison.Ordinal)) CameraResets++; else Log.Add(line); },
        };
        D.Audio = new MatchAudioTrace(D.Note);
        D.PutPlayersOnPitch();
        Phases = D.UsePhases();
        // Everyone stands apart in his own half, facing the other goal; the ball on the centre spot.
        for (int t = 0; t < 2; t++)
            for (int i = 0; i < 11; i++)
                Place(P(t, i), M((t == 0 ? -1 : 1) * (5 + 4 * i), 30 - 5 * i), M(0, 30 - 5 * i));
    }

    public void Dispose()
    {
        (GameDefines.kFirstHalfTime, GameDefines.kSecondHalfTime, GameDefines.kFirstExtraTime, GameDefines.kSecondExtraTime, GameDefines.kForceEndTime) = periods;
        triggers.CopyTo(GameDefines.DelayingTriggerms, 0);
        SetPitch(pitch);
        MatchEventCenter.ClearAllEvents();
        context.Dispose();
    }

    private static void SetPitch(long[] v)
        => (GameDefines.pitchHalfWL, GameDefines.pitchHalfHL, GameDefines.boxWidthL, GameDefines.boxHalfHL, GameDefines.penaltyMark, GameDefines.goalHalfWidthL, GameDefines.CriticalWidthL)
            = (v[0], v[1], v[2], v[3], v[4], v[5], v[6]);

    public static SRawVector3 M(int x, int y) => new(x * 10000L, y * 10000L, 0L);

    public SetPieceInfo SetPiece => Phases.GetSetPieceInfo();

    public MatchPlayer P(int team, int index) => D.Team(team).GetPlayerAt(index);

    public static ScriptedBody Body(MatchPlayer p) => (ScriptedBody)p.GetModel()!;

    public static void Place(MatchPlayer p, SRawVector3 at, SRawVector3 lookAt) => p.PlaceAt(at, lookAt);

    /// <summary>The ball at rest on p exactly (on the ground), for the next step's look.</summary>
    public void PlaceBall(SRawVector3 p)
    {
        D.Ball.SetPosition(new SRawVector3(p.x, p.y, GameDefines.kBallRadiusL));
        D.Ball.Process();
    }

    /// <summary>Steps until the logic clock reads time (it runs from the current one).</summary>
    public void RunTo(ulong time)
    {
        while (D.Time < time) D.Step();
    }

    public void Run(int ms) => RunTo(D.Time + (ulong)ms);

    /// <summary>Steps until cond holds, at most limitMs of logic time; false when it never did.</summary>
    public bool RunUntil(Func<bool> cond, int limitMs = 20000)
    {
        ulong end = D.Time + (ulong)limitMs;
        while (!cond())
        {
            if (D.Time >= end) return false;
            D.Step();
        }
        return true;
    }

    /// <summary>The player kicks the ball now: his command meets it at once, the ball moves, his team records the touch.</summary>
    public void Kick(MatchPlayer p, SRawVector3 velocity, ActionType type = ActionType.ShortPass)
    {
        Body(p).Play(type, 5, 5, D.Time, D.Ball.CurrentPos);
        D.Ball.Touch(velocity, type, p);
        p.GetTeam().OnBallTouched(p, null, TouchKind.IntentionalKicked);
    }

    /// <summary>The first kick-off whistled and taken by team 0's taker: open play at 3010 with team 0 in possession.</summary>
    public void KickOff()
    {
        RunTo(3000);
        D.Step();
        Kick(SetPiece.setPieceTaker ?? P(0, 9), M(-5, 0));
        D.Step();
        Body(SetPiece.setPieceTaker ?? P(0, 9)).Stand();
    }

    /// <summary>The lines logged from time from on (inclusive).</summary>
    public List<string> LogFrom(ulong from) => Log.Where(l => ulong.Parse(l[..l.IndexOf(' ')], System.Globalization.CultureInfo.InvariantCulture) >= from).ToList();

    /// <summary>The logged lines that mention what.</summary>
    public List<string> Lines(string what) => Log.Where(l => l.Contains(what, StringComparison.Ordinal)).ToList();
}
