using Game.Maths;
using Game.Match.Presentation;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

/// <summary>A user brain whose restart role and inner values a test sets by hand.</summary>
internal sealed class TestUserBrain(IMatchContext match, InputController? input) : UserBrain(match, input)
{
    /// <summary>The restart taker as a test names him; none leaves it to the team's positioning.</summary>
    public MatchPlayer? Taker { get; set; }
    public SetPieceType Kind { get; set; }

    protected override bool IsTaker() => Taker != null ? ReferenceEquals(Taker, player) : base.IsTaker();

    protected override SetPieceType TakerKind() => Taker != null ? Kind : base.TakerKind();

    public int ChargeMs { get => chargeMs; set => chargeMs = value; }
    public int CrossRequest { get => highPassVariant; set => highPassVariant = value; }
    public SFix Ratio { get => timeToBallRatio; set => timeToBallRatio = value; }
    public uint BlendMs { get => switchBlendMs; set => switchBlendMs = value; }
    public SRawVector3 TargetDirection { get => moveDirection; set => moveDirection = value; }

    /// <summary>The twelve saved values, in the snapshot's order.</summary>
    public string Describe()
        => $"{actionMode} {firstKick} {actionButton} {releasedMs} {chargeMs} {stickMoveDirection} {kickDirection} {agent?.GetActorId()} "
            + $"{highPassVariant} {passTarget?.GetActorId()} {kickIssued} {actionSwipe}";
}

/// <summary>
/// A user brain on player 9 of team 0 in the controller world (hand-moved bodies, the shipped configuration),
/// reading a test input that is the match's local controller. The brain was attached at 10 s, the long-pass
/// lock is over, the control blend is off unless a test turns it on. Each step shifts the input, captures the
/// situation, runs the brain's step and its decision, and advances the clock by 10 ms.
/// </summary>
internal sealed class UserWorld : IDisposable
{
    public const ButtonFunction ShortPass = ButtonFunction.e_ButtonFunction_ShortPass, LongPass = ButtonFunction.e_ButtonFunction_LongPass,
        HighPass = ButtonFunction.e_ButtonFunction_HighPass, Shot = ButtonFunction.e_ButtonFunction_Shot, Sliding = ButtonFunction.e_ButtonFunction_Sliding,
        Pressure = ButtonFunction.e_ButtonFunction_Pressure, TeamPressure = ButtonFunction.e_ButtonFunction_TeamPressure,
        KeeperRush = ButtonFunction.e_ButtonFunction_KeeperRush, Switch = ButtonFunction.e_ButtonFunction_Switch,
        Skill = ButtonFunction.e_ButtonFunction_Skill, Sprint = ButtonFunction.e_ButtonFunction_Sprint, Dribble = ButtonFunction.e_ButtonFunction_Dribble,
        Tech0 = ButtonFunction.e_ButtonFunction_Tech0, Tech1 = ButtonFunction.e_ButtonFunction_Tech1, Tech2 = ButtonFunction.e_ButtonFunction_Tech2,
        Tech3 = ButtonFunction.e_ButtonFunction_Tech3, Size = ButtonFunction.e_ButtonFunction_Size;

    public const ulong AttachTime = 10000;

    public readonly ControllerWorld W = new();
    public readonly TestInput Input = new();
    public readonly CommandList List = new();
    public readonly TestUserBrain Brain;
    public readonly MatchPlayer Player;

    public UserWorld(bool withInput = true, int team = 0)
    {
        W.D.ControllerList.Add(Input);
        W.D.Time = AttachTime;
        Player = W.Place(team, 9, team == 0 ? -100000 : 100000, -50000);
        Brain = new TestUserBrain(W.D, withInput ? Input : null);
        Player.SetOverrideBrain(Brain);
        Brain.BlendMs = 0;
        W.D.Time += 300;
        W.D.CaptureSituation();
    }

    public void Dispose() => W.Dispose();

    public TeamStepDriver D => W.D;

    /// <summary>Half a second of captures of the situation as it stands, so that every perceived view shows it.</summary>
    public void Settle()
    {
        for (int i = 0; i < 50; i++)
        {
            D.Time += 10;
            D.CaptureSituation();
        }
    }

    /// <summary>One step holding exactly these buttons.</summary>
    public CommandList Step(params ButtonFunction[] held)
    {
        Input.Hold(held);
        Run();
        return List;
    }

    /// <summary>One step with the input as it stands.</summary>
    public void Run()
    {
        D.CaptureSituation();
        Brain.Process();
        List.Init();
        Brain.FillCommands(List);
        D.Time += 10;
    }

    /// <summary>The first command in use, or none.</summary>
    public PlayerCommand? First()
    {
        for (int i = 0; i < List.Count; i++)
            if (!List[i].isFree) return List[i];
        return null;
    }

    /// <summary>The in-use commands' actions, in preference order.</summary>
    public string Actions()
    {
        var s = new System.Text.StringBuilder();
        for (int i = 0; i < List.Count; i++)
            if (!List[i].isFree) s.Append(s.Length == 0 ? "" : " ").Append(List[i].actionType);
        return s.ToString();
    }

    /// <summary>A set piece in progress of that kind, with the brain's player its taker or not.</summary>
    public void SetPiece(SetPieceType kind, bool taker)
    {
        D.IsSetPieceInProgress = true;
        D.CurrentSetPieceKind = kind;
        Brain.Taker = taker ? Player : W.Player(0, 3);
        Brain.Kind = kind;
    }

    /// <summary>The player's skills choose the special move for the next 100 s of played time.</summary>
    public void Moves(SpecialMoveFlags move)
    {
        int id = System.Numerics.BitOperations.Log2((uint)move) + 1;
        Player.ChooseSkillAnimation(new SkillActionDef { actionValues = [id] }, 100000);
    }
}

/// <summary>The head-bar display as the brain feeds it, one line a call.</summary>
internal sealed class RecordingHub : IPlayerHub
{
    public readonly List<string> Calls = [];
    public void ChangePlayer(MatchPlayer player) => Calls.Add($"player {player.GetActorId()}");
    public void SetChargeValAndDict(int value, SRawVector3 direction, ActionType kind) => Calls.Add($"set {value} {kind}");
    public void AddChargeValAndDict(int value, SRawVector3 direction, ActionType kind) => Calls.Add($"add {value} {kind}");
}

/// <summary>The pass-route line as the brain asks for it, one line a call; never drawn.</summary>
internal sealed class RecordingRoute : IBallRoute
{
    public readonly List<string> Calls = [];
    public void Show(MatchPlayer from, MatchPlayer? to, ActionType action) => Calls.Add($"show {action}");
    public void Show(SRawVector3 from, SRawVector3 to) => Calls.Add("show points");
    public void Hide() => Calls.Add("hide");
    public void Reset() => Calls.Add("reset");
    public void Put2D() => Calls.Add("put2d");
    public void Hide2D() => Calls.Add("hide2d");
    public bool IsPassRoute => false;
    public bool IsDrawn => false;
}
