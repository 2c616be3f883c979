using Game.Utilities;

namespace Game.Match.Sim;

/// <summary>
/// The class-wide pools from which match code draws its small records instead of allocating them while a match
/// runs, one pool per record type, created together when the class is first used. A holder gives a record back
/// by calling its Reset.
/// </summary>
public static class MatchPools
{
    // Slot 1: shown effects of the positional behaviours.
    public static readonly RecordPool<VisualEffectRecord> VisualEffects = new();

    // Slot 2: line effects between two players.
    public static readonly RecordPool<LinkEffectRecord> LinkEffects = new();

    // Slot 3: skill tips over the user's player.
    public static readonly RecordPool<SkillTipRecord> SkillTips = new();

    // Slot 4: active buffs of the players, in their steps and snapshots.
    public static readonly RecordPool<BuffStateRecord> BuffStates = new();

    // Slot 5: strategy messages of the HUD.
    public static readonly RecordPool<StrategyMessage> StrategyMessages = new();

    // Slot 6: special actions of the match players and the skill triggers.
    public static readonly RecordPool<ActionRecord> Actions = new();

    // Slot 7: key steps of a tactic routine.
    public static readonly RecordPool<KeyStepInfo> KeySteps = new();

    // Slot 8: effect changes kept for replays.
    public static readonly RecordPool<EffectReplayEvent> EffectReplayEvents = new();

    // Slot 9: routine buffs of the teams, in their steps and snapshots.
    public static readonly RecordPool<RoutineBuffState> RoutineBuffs = new();

    // The floating texts of the players' head bars.
    public static readonly RecordPool<Game.Match.Players.Anim.HeadBarText> HeadTexts = new();

    /// <summary>Empties every pool, in slot order; the next draw from any pool makes a new record.</summary>
    public static void Reset()
    {
        VisualEffects.Clear();
        LinkEffects.Clear();
        SkillTips.Clear();
        BuffStates.Clear();
        StrategyMessages.Clear();
        Actions.Clear();
        KeySteps.Clear();
        EffectReplayEvents.Clear();
        RoutineBuffs.Clear();
        HeadTexts.Clear();
    }
}

/// <summary>The shot the match is waiting to resolve into a save: who shot, when, and the keeper who first touched the ball after it.</summary>
public sealed class PendingShot : IsDirtyClass
{
    public const ulong DefaultWindow = 3000;

    public MatchPlayer? shooter;
    /// <summary>Match time in ms when the shot was judged on target.</summary>
    public ulong shotTime;
    /// <summary>Ms after the shot time during which a save can still be credited.</summary>
    public ulong window = DefaultWindow;
    /// <summary>The shooting side's goal count at the shot.</summary>
    public int goalsAtShot;
    /// <summary>Team id of the shooting side.</summary>
    public int side;
    public ulong keeperTouchTime;
    public MatchPlayer? keeper;

    public override void Reset()
    {
        shooter = null;
        keeper = null;
        shotTime = 0;
        keeperTouchTime = 0;
        window = DefaultWindow;
        goalsAtShot = 0;
        side = 0;
        base.Reset();
    }

    /// <summary>Copies the seven fields of other; this record stays free or in use as it was.</summary>
    public void Clone(PendingShot other)
    {
        shooter = other.shooter;
        shotTime = other.shotTime;
        window = other.window;
        goalsAtShot = other.goalsAtShot;
        side = other.side;
        keeperTouchTime = other.keeperTouchTime;
        keeper = other.keeper;
    }
}

/// <summary>The foul the match phases are handling. Its kind and flags belong to the phases, which set and read them.</summary>
public sealed class PendingFoul
{
    /// <summary>The player who committed the foul.</summary>
    public MatchPlayer? fouler;
    public MatchPlayer? fouled;
    /// <summary>0 when no foul is pending.</summary>
    public int kind;
    /// <summary>Advantage is being played; set and cleared in the seconds after the foul.</summary>
    public bool advantage;
    /// <summary>Set once the phases have acted on <see cref="advantage"/>.</summary>
    public bool advantageShown;
    /// <summary>Match time in ms of the foul.</summary>
    public ulong time;
    public SRawVector3 position;
    /// <summary>Set and cleared when the phases record the foul.</summary>
    public bool handled;

    /// <summary>Drops the two players; the kind, time, place and flags keep their values.</summary>
    public void Clear()
    {
        fouler = null;
        fouled = null;
    }
}
