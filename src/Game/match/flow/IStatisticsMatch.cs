using Game.Data;
using Game.Framework.Core;
using Game.Match.Sim;

namespace Game.Match.Flow;

/// <summary>
/// What the match statistics and their manager read of the running match and of its players. The
/// running match implements it; tests fake it.
/// </summary>
public interface IStatisticsMatch
{
    /// <summary>The statistics record the match fills.</summary>
    MatchData MatchData { get; }

    /// <summary>Total simulated time in ms: from the match's start time, +10 every step, also while the clock stands.</summary>
    ulong Time { get; }

    /// <summary>The match clock in ms (set to each period's start).</summary>
    ulong PlayedTime { get; }

    /// <summary>The player the match credits with the ball now, or none.</summary>
    MatchPlayer? BallOwner { get; }

    /// <summary>The player credited with the ball before the current one, or none.</summary>
    MatchPlayer? PreviousBallOwner { get; }

    /// <summary>The side of the last ball control, −1 before any.</summary>
    int PossessionSide { get; }

    /// <summary>The team record of the local user's side.</summary>
    TeamData? LocalTeamData { get; }

    /// <summary>The role-play tasks of a story match, or none.</summary>
    RolePlayTaskTracker? TaskTracker { get; }

    /// <summary>Moves the match into a phase (its clock jumps to the phase's start).</summary>
    void SetPeriod(MatchPhase phase);

    /// <summary>The side (0 or 1) a player plays for.</summary>
    int SideOf(MatchPlayer player);

    /// <summary>The record of a player's statistics.</summary>
    PlayerData DataOf(MatchPlayer player);

    /// <summary>The kind of a player's last touch of the ball.</summary>
    ActionType LastTouchKind(MatchPlayer player);
}

/// <summary>The match this game is running now (one per engine context), set while a match exists.</summary>
public static class RunningMatch
{
    private sealed class Slot
    {
        public IStatisticsMatch? Match;
    }

    private static readonly ContextLocal<Slot> Current_ = new(() => new Slot());

    public static IStatisticsMatch? Current
    {
        get => Current_.Value.Match;
        set => Current_.Value.Match = value;
    }

    /// <summary>The running match, or an error naming the member that needs one.</summary>
    public static IStatisticsMatch Require(string member) =>
        Current ?? throw new InvalidOperationException(member + ": no match is running");
}
