namespace Game.Match.Sim;

// What the user's brain reads of the player beyond the actor's bookkeeping.
public partial class MatchPlayer
{
    private int forcedPressMs;

    /// <summary>The time at which long passes open again after a brain was attached (see <see cref="SetOverrideBrain"/>).</summary>
    public ulong GetLongPassUnlockTime() => brainLockUntil;

    /// <summary>The first side's control mark as the user controller set it (the debug switch aside).</summary>
    public bool HasFirstSideControlMark() => manualControl;

    /// <summary>A press time (ms) that replaces the user's charge in his kicks; 0 for none.</summary>
    public int GetForcedPressMs() => forcedPressMs;

    public void SetForcedPressMs(int ms)
    {
        if (ms < 0) throw new ArgumentOutOfRangeException(nameof(ms), ms, $"forced press time of player {GetActorId()} must not be negative");
        forcedPressMs = ms;
    }
}
