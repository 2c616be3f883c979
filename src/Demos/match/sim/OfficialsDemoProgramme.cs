using System.Globalization;
using Game.Maths;

namespace Game.Match.Sim;

/// <summary>
/// The match state the officials read, set by a script: the clock, play stopped or running with its change time,
/// the restart being prepared, the set piece being taken and the replay. Nothing else goes on.
/// </summary>
public sealed class ScriptedMatchState(Func<PitchActor, IActorBody> bodies) : IMatchContext
{
    public ulong Time { get; set; }
    public bool IsBallInPlay { get; private set; } = true;
    public ulong StateChangeTime { get; private set; }
    public Ball Ball { get; } = new();
    public ISimPlayer? BallOwner => null;
    public SFix Difficulty => SFix.kHalf;
    public ISimTeam? GetTeam(int i) => null;
    public ISimPlayer? PlayerById(int id) => null;
    public bool Replaying { get; set; }
    public bool IsSetPieceInProgress { get; private set; }
    public SetPieceType CurrentSetPieceKind { get; private set; }

    /// <summary>The restart being prepared while play is dead; None once play runs.</summary>
    public SetPieceType PendingRestart { get; private set; }

    public bool IsRestartPending => PendingRestart != SetPieceType.None;
    public bool IsStopped => !IsBallInPlay && IsRestartPending;
    public int StoppageKind => IsStopped ? (int)PendingRestart : 0;
    public SetPieceType CurrentSetPiece => IsSetPieceInProgress ? CurrentSetPieceKind : !IsBallInPlay ? PendingRestart : SetPieceType.None;

    public IActorBody CreateBody(PitchActor actor, Game.Match.Players.Anim.AnimationLibrary? library, int variant, int modelIndex) => bodies(actor);

    /// <summary>Play stops and the restart of that kind is prepared.</summary>
    public void StopPlay(SetPieceType restart)
    {
        IsBallInPlay = false;
        StateChangeTime = Time;
        PendingRestart = restart;
    }

    public void StartSetPiece(SetPieceType kind)
    {
        IsSetPieceInProgress = true;
        CurrentSetPieceKind = kind;
    }

    /// <summary>The whistle: the restart is taken and play runs.</summary>
    public void ResumePlay()
    {
        IsBallInPlay = true;
        StateChangeTime = Time;
        PendingRestart = SetPieceType.None;
        IsSetPieceInProgress = false;
    }
}

/// <summary>
/// The officials of the friendly through a scripted stretch of a match: a corner (linesmen away until two seconds
/// after the kick), a goal with its replay (nobody shown, and still nobody until two seconds after the stop), the
/// kick-off. Every 10 ms step is one displayed frame. It prints each scripted event and each change of the shown state
/// with the clock and the models shown.
/// </summary>
public sealed class OfficialsDemoProgramme
{
    public const int FriendlyDefine = 15;
    public const ulong EndAt = 17000;

    private enum Cue { Corner, CornerSetUp, CornerTaken, Goal, ReplayStarts, ReplayEnds, KickOff }

    private static readonly (ulong At, Cue Cue, string Text)[] Script =
    [
        (4000, Cue.Corner, "the ball goes out for a corner"),
        (6000, Cue.CornerSetUp, "the corner is set up"),
        (7000, Cue.CornerTaken, "the corner is taken"),
        (12000, Cue.Goal, "goal: play stops for the kick-off"),
        (12300, Cue.ReplayStarts, "the replay starts"),
        (13500, Cue.ReplayEnds, "the replay ends"),
        (16000, Cue.KickOff, "kick-off"),
    ];

    private readonly Action<string>? print;
    private readonly StandingBody[] bodies = new StandingBody[3];
    private int made;
    private int next;

    public OfficialsDemoProgramme(Action<string>? print)
    {
        this.print = print;
        MatchSetting.Instance.SetMatchDefine(FriendlyDefine);
        Match = new ScriptedMatchState(_ => bodies[made++] = new StandingBody());
        Officials = new MatchOfficials(Match);
        LastEvent = "play runs";
        print?.Invoke(string.Format(CultureInfo.InvariantCulture, "officials: friendly {0}, shown {1}", FriendlyDefine, Officials.Enabled ? "yes" : "no"));
        print?.Invoke(StateLine());
    }

    public ScriptedMatchState Match { get; }
    public MatchOfficials Officials { get; }
    public bool Finished => Match.Time > EndAt;

    /// <summary>The referee's, linesman 2's and linesman 3's body.</summary>
    public IReadOnlyList<StandingBody> Bodies => bodies;

    /// <summary>The last scripted event, for a caption.</summary>
    public string LastEvent { get; private set; }

    /// <summary>One 10 ms step and its frame: the script's events due now, the officials' step, their shown state.</summary>
    public void Step()
    {
        if (Finished) return;
        while (next < Script.Length && Script[next].At == Match.Time)
        {
            var (_, cue, text) = Script[next++];
            Apply(cue);
            LastEvent = text;
            print?.Invoke(string.Format(CultureInfo.InvariantCulture, "t={0} {1}", Match.Time, text));
        }
        Officials.Process();
        var before = Officials.Visibility;
        Officials.UpdateVisibility();
        if (Officials.Visibility != before) print?.Invoke(StateLine());
        Match.Time += 10;
    }

    private void Apply(Cue cue)
    {
        switch (cue)
        {
            case Cue.Corner: Match.StopPlay(SetPieceType.Corner); break;
            case Cue.CornerSetUp: Match.StartSetPiece(SetPieceType.Corner); break;
            case Cue.CornerTaken: Match.ResumePlay(); break;
            case Cue.Goal: Match.StopPlay(SetPieceType.KickOff); break;
            case Cue.ReplayStarts: Match.Replaying = true; break;
            case Cue.ReplayEnds: Match.Replaying = false; break;
            default: Match.ResumePlay(); break;
        }
    }

    /// <summary>"t=… State: referee shown, linesman 2 hidden, linesman 3 hidden".</summary>
    public string StateLine()
    {
        static string Shown(StandingBody? b) => b is { Visible: true } ? "shown" : "hidden";
        return string.Format(CultureInfo.InvariantCulture, "t={0} {1}: referee {2}, linesman 2 {3}, linesman 3 {4}",
            Match.Time, Officials.Visibility, Shown(bodies[0]), Shown(bodies[1]), Shown(bodies[2]));
    }

    /// <summary>Runs the whole script.</summary>
    public void Run()
    {
        while (!Finished) Step();
        print?.Invoke("done");
    }
}
