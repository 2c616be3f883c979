using Game.Match.Presentation;

namespace Game.Match.Sim;

/// <summary>A user controller's saved state: the player it controlled.</summary>
public sealed class UserControllerSnapshot
{
    public MatchPlayer? controlled;
}

/// <summary>
/// One user's control of a team: an input device, the user's brain and the one player it steers now. The
/// team decides whom and when; the controller lends its brain to the new player, marks him and takes the
/// brain back from the old one. Players are named by their number.
/// </summary>
public sealed partial class UserController
{
    private MatchTeam? team;
    private InputController? input;
    private AgentController? brain;
    private readonly UserControllerColor color;
    private MatchPlayer? controlled;
    private ReuseRing<UserControllerSnapshot>? snapshots;

    public UserController(MatchTeam team, InputController? input, UserControllerColor color)
    {
        snapshots = new ReuseRing<UserControllerSnapshot>();
        this.team = team;
        this.input = input;
        this.color = color;
        CreateBrain(ref brain);
        controlled = null;
        Select(-1);
    }

    // The user's brain comes with the user's player control; until then a slot steers no one by hand.
    partial void CreateBrain(ref AgentController? userBrain);
    partial void GiveInputToBrain(InputController? device);
    partial void ReplayBrainStep(int index, ref bool replayed);
    partial void TakeBrainSnap();
    partial void RestoreBrainSnap(bool oldest);
    partial void DiscardBrainSnap(bool oldest);
    partial void ResetBrainSnap();

    /// <summary>
    /// Controls the player with that number, or nobody with −1. Selecting the controlled player again on a
    /// user's own side changes nothing; otherwise the old player is released first.
    /// </summary>
    public void Select(int number)
    {
        var t = team!;
        if (controlled != null)
        {
            if (controlled.GetActorId() == number && t.IsUserTeam()) return;
            ReleasePlayer(controlled);
        }
        if (number == -1)
        {
            controlled = null;
            return;
        }
        controlled = t.GetPlayerByNumber(number);
        if (controlled == null) return;
        controlled.SetOverrideBrain(brain);
        controlled.SetUserControlled(true);
        if (t.GetTeamIndex() == 0) controlled.SetManualControl(true);
        controlled.OnTargetChanged();
    }

    /// <summary>The controlled player loses brain and marks; nobody is controlled afterwards.</summary>
    public void Release()
    {
        if (controlled == null) return;
        ReleasePlayer(controlled);
        controlled = null;
    }

    private static void ReleasePlayer(MatchPlayer p)
    {
        p.SetOverrideBrain(null);
        p.SetManualControl(false);
        p.SetUserControlled(false);
    }

    public MatchPlayer? ControlledPlayer() => controlled;

    public int ControlledIndex() => controlled?.GetActorId() ?? -1;

    public InputController? Input() => input;

    public UserControllerColor Color() => color;

    public AgentController? GetBrain() => brain;

    public void SetInput(InputController? device)
    {
        input = device;
        brain?.SetInputController(device);
        GiveInputToBrain(device);
    }

    /// <summary>Shows or hides control without switching; nothing without a controlled player.</summary>
    public void SetUserControlledMark(bool on) => controlled?.SetUserControlled(on);

    /// <summary>The brain's re-run of its stored input for a snapshot; true while nothing differs.</summary>
    public bool ReplayStep(int index)
    {
        bool replayed = true;
        ReplayBrainStep(index, ref replayed);
        return replayed;
    }

    public void TakeSnap()
    {
        TakeBrainSnap();
        snapshots!.Push().controlled = controlled;
    }

    /// <summary>Points back to the saved player; marks and brains are restored by their own owners.</summary>
    public void RestoreSnap(bool oldest)
    {
        RestoreBrainSnap(oldest);
        controlled = snapshots!.Peek(oldest).controlled;
    }

    public void DiscardSnap(bool oldest)
    {
        DiscardBrainSnap(oldest);
        snapshots!.Drop(oldest);
    }

    public void ResetSnap()
    {
        ResetBrainSnap();
        snapshots!.Clear();
    }

    /// <summary>Breaks every reference at the end of the match.</summary>
    public void Clear()
    {
        team = null;
        input = null;
        brain?.Release();
        brain = null;
        controlled = null;
        snapshots = null;
    }
}
