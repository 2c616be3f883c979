namespace Game.Framework.Match;

// The driver's side of the online input exchange. Offline (the only mode so far) the strategy is always
// Normal and no input is sent or consumed; the lock-step exchange fills the online branches.
public sealed partial class Launch
{
    private bool onlineSync;
    private int predictedFrames;
    private bool mismatchSeen;

    /// <summary>Inputs are exchanged with the server in lock-step.</summary>
    public bool IsOnlineSync => onlineSync;

    /// <summary>For the match start-up and tests: the match setting's lock-step flag.</summary>
    internal void SetOnlineSync(bool on) => onlineSync = on;

    /// <summary>A confirmed input differed from its prediction since the last step that was not predicted.</summary>
    public bool MismatchSeen => mismatchSeen;

    /// <summary>Input frames simulated on predicted input and not yet confirmed.</summary>
    public int PredictedFrames => predictedFrames;

    /// <summary>At the first step of an input frame: where its input comes from.</summary>
    private FrameIndexStrategy ChooseFrameIndexStrategy() => FrameIndexStrategy.Normal;

    /// <summary>Once a frame: the local input to the server; nothing offline.</summary>
    private void SendLocalInput() { }

    /// <summary>Once a frame, team thread parked: received inputs checked against the predictions; nothing offline.</summary>
    private void ReconcileRemoteInputs() { }

    /// <summary>Open play ended in the first step of a predicted input frame: that frame's prediction is dropped.</summary>
    private void AbandonPredictedFrame()
    {
        if (predictedFrames == 0) return;
        predictedFrames--;
        Controllers[1].DiscardSnap(oldest: false);
        Controllers[2].DiscardSnap(oldest: false);
    }
}
