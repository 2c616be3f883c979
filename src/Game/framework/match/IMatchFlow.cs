using Game.Match.Flow;
using Game.Match.Presentation;

namespace Game.Framework.Match;

/// <summary>
/// What the match driver and the controllers ask of the running match. Members run on the thread that
/// steps the match unless marked main thread; there the team thread is parked, except for
/// <see cref="Put"/> and <see cref="CheckMatchEnd"/>, which run beside a batch and read only what the
/// presentation pass copied.
/// </summary>
public interface IMatchFlow
{
    // ---- pacing and the step ----

    /// <summary>Match time in ms, +10 per step. Read with volatile semantics: the main thread reads it during a batch.</summary>
    ulong Time { get; }

    /// <summary>End of a timed speed change, 0 when none.</summary>
    ulong HoldUntil { get; }

    /// <summary>The timed speed change ends by itself.</summary>
    bool AutoResume { get; }

    /// <summary>Ends a timed speed change (main thread).</summary>
    void ClearHold();

    /// <summary>Advances the step accumulator by one pass; true when a step is due.</summary>
    bool StepDue();

    /// <summary>The first half of a step; nothing when no step is due.</summary>
    void PreStep();

    /// <summary>The second half of a step and +10 ms; nothing when no step is due.</summary>
    void Process();

    /// <summary>The current step runs on predicted input.</summary>
    bool Predicting { get; set; }

    /// <summary>The ball is in open play (prediction allowed).</summary>
    bool InPlay { get; }

    bool Replaying { get; }

    /// <summary>Game over (read on the main thread).</summary>
    bool Finished { get; }

    /// <summary>The first kick-off is done.</summary>
    bool KickedOff { get; }

    /// <summary>A set piece is being taken.</summary>
    bool IsSetPieceInProgress { get; }

    /// <summary>Pushes a snapshot of the whole match state.</summary>
    void TakeSnap();

    /// <summary>Copies back the oldest or newest snapshot, keeping it; keepBallHistory concerns the replay recording.</summary>
    void RestoreSnap(bool oldest, bool keepBallHistory);

    /// <summary>Drops the oldest or newest snapshot; what became final is released.</summary>
    void DiscardSnap(bool oldest);

    /// <summary>Forgets every snapshot; everything held is released.</summary>
    void ResetSnap();

    /// <summary>Rewrites the controlled players' input state of snapshot n (0 = oldest); false at the first slot that differs.</summary>
    bool UpdateSnap(int n);

    /// <summary>Re-runs the controlled players of the sides in place; false when that cannot be done (a full rollback follows).</summary>
    bool ResimulateControlled(IReadOnlySet<int> sides);

    void FixBallHistory();

    /// <summary>Step scale of the pacing: 1 at 30 frames per second, scaled during a timed speed change.</summary>
    Game.Maths.SFix StepScale { get; }

    /// <summary>The shown period clock in ms, 0 before kick-off.</summary>
    ulong PlayedTime { get; }

    /// <summary>Check values of final steps, oldest first, for the lock-step exchange to send.</summary>
    Queue<byte> checksumQueue { get; }

    // ---- sides and controllers ----

    int LocalSide { get; }

    bool IsOnlineSync { get; }

    /// <summary>The lock-step flag; cleared for good when the server ends the synchronisation.</summary>
    void SetOnlineSync(bool on);

    /// <summary>Both sides let go of their controllers; then the local controller drives the local side (online: [1] and [2] one side each).</summary>
    void AttachControllers();

    /// <summary>Binds controller [controllerIndex] of the driver's list to the team.</summary>
    void AttachController(int teamIndex, int controllerIndex);

    /// <summary>Releases the team's controlled players to the computer (coach mode).</summary>
    void ReleaseControl(int teamIndex);

    /// <summary>Hands the local team's bindings to another controller (main thread).</summary>
    void ReplaceLocalController(InputController controller);

    /// <summary>The local user's input is processed; while false the local controller gives nothing.</summary>
    bool InputEnabled { get; }

    /// <summary>The button the current restart presses for the local user, e_ButtonFunction_Size for none.</summary>
    ButtonFunction GetAutoPressButton();

    /// <summary>The controller that drives the taker of the set piece being taken, null when none.</summary>
    InputController? SetPieceTakerController { get; }

    /// <summary>The HUD forces this button (sprint, team pressure) for the player the controller drives.</summary>
    bool IsForcedButton(InputController controller, ButtonFunction button);

    // ---- presentation, main thread ----

    void PreparePutBuffers();
    void FetchPutBuffers();

    /// <summary>Main-thread HUD and 2D work; flushes <see cref="notifications"/>.</summary>
    void MainThreadUpdate();

    /// <summary>Places the models from the buffers fetched before the batch.</summary>
    void Put();

    /// <summary>Sends a "MatchEnd" the step latched.</summary>
    void CheckMatchEnd();

    /// <summary>The match's deferred script calls.</summary>
    ScriptCallQueue notifications { get; }

    /// <summary>Tears the match down; the driver calls it only with the team thread parked.</summary>
    void Destroy();
}

/// <summary>What the match driver asks of the match recorder.</summary>
public interface IMatchRecorder
{
    RecorderState RecorderState { get; }

    /// <summary>Once per pass of the step loop: recorded input playback.</summary>
    void UpdateController();

    /// <summary>Once per frame, main thread.</summary>
    void Process();

    void OnDestory();
}

/// <summary>The network manager's per-frame drain, which the match driver runs with the team thread parked.</summary>
public interface INetworkDrain
{
    void Process();

    /// <summary>
    /// The match loop's hook for the server's continue (107) and state-check (108) messages, which change the match
    /// and must be handled with the team thread parked. The drain offers each of them here first; true means the
    /// hook took it (to handle it in the driver's network step), false or no hook dispatches it as usual.
    /// </summary>
    Func<int, Game.Framework.Net.ByteBuffer, bool>? MatchMessageHook { get; set; }
}
