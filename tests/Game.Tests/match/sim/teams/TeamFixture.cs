using Game.Data;
using Game.Maths;
using Game.Match.Presentation;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

/// <summary>Teams built in code: eleven players with every rating 0.6 and no quirks on a 4-4-2, full stamina of 1.</summary>
internal static class TestTeams
{
    public static readonly int[] Lineup = DemoSquads.Lineup;

    /// <summary>The authored configuration, which the teams' tactic values come from.</summary>
    public static Config.Table Tables => Game.Tests.Data.DataWorld.Table;

    /// <summary>A team with database id id and players firstPlayer.., every rating 0.6.</summary>
    public static TeamData New(int id, int firstPlayer) => DemoSquads.Build(id, "T" + id, firstPlayer, 60, spread: 0, byLine: false);

    /// <summary>Two teams (ids 1 and 2, players 101.. and 201..) in a driver, all players on the pitch, play started.</summary>
    public static TeamStepDriver Driver(Func<PitchActor, IActorBody>? bodies = null, bool onPitch = true, Func<PitchActor, AgentController?>? brains = null)
    {
        var d = new TeamStepDriver(New(1, 101), New(2, 201), Lineup, Lineup, bodies: bodies, brains: brains, tables: Tables);
        if (onPitch) d.PutPlayersOnPitch();
        d.IsBallInPlay = true;
        return d;
    }
}

/// <summary>
/// The authored configuration installed for the life of a test and the previous one put back after: the
/// controllers read it when they are made. Only in a collection that runs apart (shared statics, shared random).
/// </summary>
internal sealed class InstalledConfig : IDisposable
{
    private readonly Config.Table? before = Config.ConfigMgr.Instance.Table;

    public InstalledConfig() => Config.ConfigMgr.Instance.ReadBinDone(TestTeams.Tables);

    public void Dispose()
    {
        if (before != null) Config.ConfigMgr.Instance.ReadBinDone(before);
        else Config.ConfigMgr.Instance.Clear();
    }
}

/// <summary>Match players for records that only hold references to them.</summary>
internal static class TestPlayers
{
    public static MatchPlayer New() => TestTeams.Driver(onPitch: false).Team0.GetPlayerAt(0);
}

/// <summary>An input device (a keyboard unless said) whose buttons a test holds and lets go.</summary>
internal sealed class TestInput(Game.Framework.Match.ControllerKind kind = Game.Framework.Match.ControllerKind.Keyboard) : InputController(kind, "test")
{
    public void Press(ButtonFunction b, bool held = true, bool heldBefore = false)
    {
        SetButton((int)b, held);
        SetPrevButton((int)b, heldBefore);
    }

    /// <summary>The stick, in SFix units (1 full deflection).</summary>
    public void Stick(SFix x, SFix y) => SetStick(new SVector3(x, y, SFix.kZero));
}

/// <summary>A body the test moves by hand; it keeps what it was asked, for the tests to read.</summary>
internal sealed class TestBody : IActorBody, IColliderBody
{
    /// <summary>World boxes for the ball–body test, none unless a test adds them.</summary>
    public readonly List<(string Name, Game.Match.Players.ColliderPoints Box)> Colliders = [];
    public int ColliderUpdates;
    public void UpdateColliderBounds() => ColliderUpdates++;
    public int ColliderCount => Colliders.Count;
    public string ColliderName(int index) => Colliders[index].Name;
    public Game.Match.Players.ColliderPoints ColliderBox(int index) => Colliders[index].Box;

    public SRawVector3 Position { get; set; }
    public SRawVector3 Facing { get; set; } = SRawVector3.SV100;
    public SRawVector3 Velocity { get; set; }
    public SRawVector3 BodyDirection => Facing;
    public SRawVector3 MoveDirection => Facing;
    public Gait MovementState { get; set; }
    public string CurrentClipName { get; set; } = "";
    public SFix MotionAngle => SFix.kZero;
    public long CorrectionLength => 0;
    public ActionType CurrentAction { get; set; } = ActionType.Movement;
    public ActionType PreviousAction => ActionType.None;
    public int ActionFrame => CommandFrame;
    public int ActionFrameCount => 30;
    public int CommandFrame { get; set; }
    public int CommandContactFrame { get; set; } = -1;
    public int CommandMarkedFrame { get; set; } = -1;
    public ulong CommandEndTime { get; set; }
    public SRawVector3 CommandContactPoint => SRawVector3.zero;
    public SRawVector3 CommandMotion { get; set; }
    public SRawVector3 EndVelocity { get; set; }
    public IHumanoidView? View { get; set; }
    public ulong LockUntil { get; set; }
    ulong IActorBody.ActionLockUntil => LockUntil;
    /// <summary>Moved by this much (1/10000 m) every step.</summary>
    public SRawVector3 Drift { get; set; }
    public int Steps;
    public int Snaps;
    /// <summary>Told of every step with its team index and number (tests of the step order).</summary>
    public Action<int, int>? Stepped;

    public void Step(int a, int b)
    {
        Steps++;
        Position += Drift;
        Stepped?.Invoke(a, b);
    }

    public void PreparePutBuffers(ulong time) { }
    public void FetchPutBuffers(ulong time) { }
    public void Put() { }
    public void Release() { }
    public bool Visible;
    public string Name = "";
    public void SetVisible(bool visible) => Visible = visible;
    public void SetName(string name) => Name = name;
    public void CombineMeshes(bool leader) { }
    public bool RebuildForKeeper(bool keeper) => false;
    public void ResetIK() { }
    public void PlayIdle() { }
    public void Teleport(SRawVector3 p) => Position = p;
    public void PlaceAt(SRawVector3 p, SRawVector3 lookAt) => Position = p;
    public void ResetAt(SRawVector3 lookAt) { }
    public void Shift(SRawVector3 d) => Position += d;
    public void RequestTrip(SRawVector3 direction, int strength) { }

    private readonly ReuseRing<TestBodySnap> snaps = new();

    public void TakeSnap()
    {
        Snaps++;
        var s = snaps.Push();
        (s.Position, s.Drift) = (Position, Drift);
    }

    public void RestoreSnap(bool oldest) => (Position, Drift) = (snaps.Peek(oldest).Position, snaps.Peek(oldest).Drift);
    public void DiscardSnap(bool oldest) => snaps.Drop(oldest);
    public void ResetSnap() => snaps.Clear();
}

internal sealed class TestBodySnap
{
    public SRawVector3 Position, Drift;
}

/// <summary>A brain that counts what its actor asks of it.</summary>
internal sealed class CountingBrain(IMatchContext match) : AgentController(match)
{
    public int Processed, Cleared, Resets;
    public override void Process() => Processed++;
    public override void ClearActionState() => Cleared++;
    public override void Reset()
    {
        Resets++;
        base.Reset();
    }
}
