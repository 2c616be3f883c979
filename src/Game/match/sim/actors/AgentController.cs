using Game.Data;
using Game.Maths;
using Game.Match.Presentation;

namespace Game.Match.Sim;

/// <summary>
/// Base of everything that steers a person on the pitch. A controller never moves its actor: when the
/// actor's body is due for a decision it fills the body's <see cref="CommandList"/>, and the body plays
/// the first command it can animate. The player controllers and the officials' controller derive from it.
/// </summary>
public class AgentController
{
    protected PitchActor? agent;
    protected IMatchContext? match;
    /// <summary>Only the user's controller has one.</summary>
    protected InputController? inputController;
    /// <summary>Set while this controller temporarily replaces the actor's own one.</summary>
    protected AgentController? defaultController;
    /// <summary>A pending high-pass request of the user input: −1 none, 0 plain high pass, 1 cross.</summary>
    protected int highPassVariant;
    /// <summary>The movement the user input asks for; zero for the computer's controllers.</summary>
    protected SRawVector3 inputMove;
    /// <summary>Pressure of the last incoming ball on this receiver, handed to the stat queries.</summary>
    protected SFix pressure;
    /// <summary>The goalkeeper expects a shot on target.</summary>
    protected bool shotOnGoalIncoming;

    public AgentController(IMatchContext match)
    {
        highPassVariant = -1;
        this.match = match;
        defaultController = null;
    }

    // The virtual slots, in the order the derived controllers override them.

    /// <summary>One decision: acquires and fills commands in preference order.</summary>
    public virtual void FillCommands(CommandList list) { }

    /// <summary>The speed the controller wants, in m/s.</summary>
    public virtual SFix GetDesiredSpeed() => SFix.kZero;

    public virtual void SetAgent(PitchActor agent) => this.agent = agent;

    /// <summary>Once per simulation step while the actor is on the pitch.</summary>
    public virtual void Process() { }

    /// <summary>The movement the controller wants, in 1/10000 m.</summary>
    public virtual SRawVector3 GetMoveIntent() => SRawVector3.zero;

    /// <summary>
    /// How old a view of the match the controller decides on, in ms: from save or marking and agility,
    /// and reaction. The actor must be a player with a formation entry.
    /// </summary>
    public virtual int GetReactionDelayMs()
    {
        var actor = agent!;
        bool keeper = actor is MatchPlayer p && p.GetFormationEntry().role == PlayerRole.GK;
        if (actor is MatchPlayer player) return player.GetStatReactionDelayMs(keeper);
        return ReactionDelayMs(keeper,
            keeper ? actor.GetStat(PlayerStat.KeeperSave) : actor.GetStat(PlayerStat.TechMarking),
            keeper ? SFix.kZero : actor.GetStat(PlayerStat.PhyAgility),
            actor.GetStat(PlayerStat.PhyReaction));
    }

    /// <summary>Drops pending input and action timers.</summary>
    public virtual void ClearActionState() { }

    /// <summary>Drops the references; the controller is not used afterwards.</summary>
    public virtual void Release()
    {
        defaultController = null;
        agent = null;
        match = null;
    }

    public virtual void Reset() => shotOnGoalIncoming = false;

    /// <summary>
    /// The reaction delay of a keeper (skill = save) or an outfield player (skill = marking, with agility):
    /// the base 300 or 400 ms less the rounded reaction × 200 and a bonus, never below 0.
    /// </summary>
    public static int ReactionDelayMs(bool keeper, SFix skill, SFix agility, SFix reaction)
    {
        int bonus, baseMs;
        if (keeper)
        {
            bonus = Math.Clamp(5 * (int)((skill * 100 - (SFix)80) / 5), 0, 30);
            baseMs = 300;
        }
        else
        {
            int m = (int)(skill * 100) - 30;
            int g = (int)(agility * 20);
            bonus = Math.Clamp(g + m / 10 * (m / 5), 0, 120);
            baseMs = 400;
        }
        int delay = (int)SFix.Round((SFix)baseMs - reaction * 200) - bonus;
        return Math.Max(delay, 0);
    }

    public PitchActor? GetAgent() => agent;

    public IMatchContext? GetMatch() => match;

    public InputController? GetInputController() => inputController;

    public void SetInputController(InputController? controller)
    {
        if (!ReferenceEquals(controller, inputController)) inputController = controller;
    }

    public SRawVector3 GetInputMove() => inputMove;

    public void SetDefaultController(AgentController? controller) => defaultController = controller;

    public int GetHighPassVariant() => highPassVariant;

    public bool IsShotOnGoalIncoming() => shotOnGoalIncoming;

    public void SetShotOnGoalIncoming(bool on) => shotOnGoalIncoming = on;
}
