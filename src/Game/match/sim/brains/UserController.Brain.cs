using Game.Match.Presentation;

namespace Game.Match.Sim;

// The controller owns the user's brain: it is made with the controller and rewinds with it.
public sealed partial class UserController
{
    partial void CreateBrain(ref AgentController? userBrain) => userBrain = new UserBrain(team!.GetMatch(), input);

    partial void GiveInputToBrain(InputController? device) => (brain as UserBrain)?.SetController(device);

    partial void ReplayBrainStep(int index, ref bool replayed) => replayed = (brain as UserBrain)?.ReplayStep(index) ?? true;

    partial void TakeBrainSnap() => (brain as UserBrain)?.TakeSnap();

    partial void RestoreBrainSnap(bool oldest) => (brain as UserBrain)?.RestoreSnap(oldest);

    partial void DiscardBrainSnap(bool oldest) => (brain as UserBrain)?.DiscardSnap(oldest);

    partial void ResetBrainSnap() => (brain as UserBrain)?.ResetSnap();

    /// <summary>The user's brain.</summary>
    public UserBrain? GetUserBrain() => brain as UserBrain;
}
