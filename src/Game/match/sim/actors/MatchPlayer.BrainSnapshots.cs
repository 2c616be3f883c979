/*
 * Passes each snapshot step on to defaultBrain through a type test, so a null brain or one that is
 * not a PlayerController is silently skipped.
 */
namespace Game.Match.Sim;

// The player's own brain rewinds with him.
public partial class MatchPlayer
{
    partial void TakeBrainSnap() => (defaultBrain as PlayerController)?.TakeSnap();

    partial void RestoreBrainSnap(bool oldest) => (defaultBrain as PlayerController)?.RestoreSnap(oldest);

    partial void DiscardBrainSnap(bool oldest) => (defaultBrain as PlayerController)?.DiscardSnap(oldest);

    partial void ResetBrainSnap() => (defaultBrain as PlayerController)?.ResetSnap();
}
