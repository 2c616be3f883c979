using System.Globalization;
using Engine.Controls;
using Engine.Logging;
using Game.Framework.Core;
using Game.Framework.Net;
using Game.Maths;
using Game.Match.Presentation;
using Game.Match.Sim;

namespace Game.Framework.Match;

/// <summary>Why a reconciliation could not keep the predicted steps.</summary>
public enum CorrectionCause
{
    None = 0,
    Switch = 1,
    ControllerChanged = 2,
    NewAnim = 3,
    Pressure = 4,
    /// <summary>Play stopped in the newest predicted frame at a whistle that waits for confirmed input.</summary>
    Stopped = 5,
}

// The lock-step input exchange of an online match: the local input goes to the server once a frame, the
// server's pairs drive both remote controllers, and a missing pair is predicted for up to three input frames
// and reconciled when it arrives. Offline the strategy is always Normal and nothing is sent or consumed.
public sealed partial class Launch : IMatchMessageSink
{
    public const int InputMessageId = 105;
    public const int InputMessageCapacity = 16;
    /// <summary>Two sides of an int32 word and an int16 mode switch.</summary>
    public const int InputPairBytes = 12;
    public const int DefaultMaxPredictedFrames = 3;
    /// <summary>The delay adaptation's window on the wall clock.</summary>
    public const long DelayWindowMs = 5000;
    public const int MaxDelayOffset = 5;
    /// <summary>
    /// Wall time the match may wait with no input pair to play before the server or the opponent counts as gone. The
    /// server itself tells of an opponent lost after its own peer time-out (5 s by default); this bound is for a server
    /// that went silent without closing its connection.
    /// </summary>
    public const long LostAfterMs = 10_000;
    /// <summary>The same bound before the first pair: the other game may still be loading the match.</summary>
    public const long FirstPairWaitMs = 30_000;
    /// <summary>The dialog of a lost server or opponent, and of two games gone out of step (title and content keys).</summary>
    public static readonly (string Title, string Content) LostTexts = ("NetworkE_3", "ConnectTips3");
    public static readonly (string Title, string Content) DesyncTexts = ("Tips", "MatchDesync");

    internal const int ButtonMask = 0x7FFFFF;
    internal const int DirectionPresentBit = 0x800000;
    internal const int SwipeUpBit = 0x20000000;
    internal const int SwipeDownBit = 0x40000000;
    private const int SwitchBit = 1 << (int)ButtonFunction.e_ButtonFunction_Switch;
    private const int PressureBits = 1 << (int)ButtonFunction.e_ButtonFunction_Pressure | 1 << (int)ButtonFunction.e_ButtonFunction_TeamPressure;
    internal const string ReplayWaitName = "MatchReplay";

    private bool onlineSync;
    private int predictedFrames;
    private int maxPredictedFrames = DefaultMaxPredictedFrames;
    private bool mismatchSeen;
    private readonly Queue<FrameInput> inbox = new();
    private readonly Queue<FrameInput> confirmedInputs = new();
    private readonly List<FrameInput> predictedInputs = new(2 * DefaultMaxPredictedFrames + 2);
    private readonly List<FrameInput> consumedInputs = new(2);
    private readonly HashSet<int> mismatchSides = new(2);
    private readonly FrameInput outgoingInput = new();
    private int delayOffset;
    private int windowMinimum = -1;
    private int windowHits;
    private long windowStartMs = long.MinValue;
    // 107 and 108 change the match: they wait for the driver's network step.
    private readonly Queue<(int Id, ByteBuffer? Buffer)> deferredMatchMessages = new();
    private bool inNetworkStep;
    private bool reportedShortInput, reportedBadDirection;
    private Func<int, ByteBuffer, bool>? takeMatchMessage;
    // The watch on the input pairs: when the match last had one to play, and pairs received by then.
    private long lastFedMs = long.MinValue;
    private int pairsReceived, pairsAtLastWatch;
    private bool onlineEnded;

    /// <summary>Inputs are exchanged with the server in lock-step.</summary>
    public bool IsOnlineSync => onlineSync;

    /// <summary>For the match start-up and tests: the match setting's lock-step flag.</summary>
    internal void SetOnlineSync(bool on) => onlineSync = on;

    /// <summary>A pair as the server would send it, for feeding a match from a log.</summary>
    internal void FeedPair(int word0, short mode0, int word1, short mode1) => OnPlayerInput(PairMessage(word0, mode0, word1, mode1));

    /// <summary>The body of message 106 as the server sends it: each side's input word and mode, ready to read.</summary>
    internal static ByteBuffer PairMessage(int word0, short mode0, int word1, short mode1)
    {
        var b = new ByteBuffer();
        b.WriteInt(word0);
        b.WriteShort(unchecked((ushort)mode0));
        b.WriteInt(word1);
        b.WriteShort(unchecked((ushort)mode1));
        return new ByteBuffer(b.ToBytes());
    }

    /// <summary>A confirmed input differed from its prediction since the last step that was not predicted.</summary>
    public bool MismatchSeen => mismatchSeen;

    /// <summary>Input frames simulated on predicted input and not yet confirmed.</summary>
    public int PredictedFrames => predictedFrames;

    public int MaxPredictedFrames
    {
        get => maxPredictedFrames;
        set => maxPredictedFrames = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "not below 0");
    }

    /// <summary>The adaptive input delay subtracted from the strategy table's index.</summary>
    public int DelayOffset
    {
        get => delayOffset;
        internal set => delayOffset = value;
    }

    /// <summary>Received records not yet used (always consumed in pairs).</summary>
    public int ConfirmedCount => confirmedInputs.Count;

    /// <summary>Records received since the last reconciliation.</summary>
    public int InboxCount => inbox.Count;

    /// <summary>The wall clock in ms the delay adaptation reads; it only ever changes the steps per frame.</summary>
    internal Func<long> WallClockMs { get; set; } = static () => Environment.TickCount64;

    /// <summary>The last sent input, for tests and displays.</summary>
    public FrameInput OutgoingInput => outgoingInput;

    /// <summary>Counts of the exchange: input frames predicted, confirmed as predicted, and rolled back.</summary>
    public int FramesPredicted { get; private set; }
    public int FramesConfirmed { get; private set; }
    public int Rollbacks { get; private set; }
    public int FramesAbandoned { get; private set; }

    /// <summary>Inputs sent to the server (one a frame until the final whistle).</summary>
    public int InputsSent { get; private set; }

    /// <summary>The cause of the last full rollback (None before the first).</summary>
    public CorrectionCause LastRollbackCause { get; private set; }

    /// <summary>For tests and the loopback demo: no step starts at or after this match time (0: none).</summary>
    internal ulong StopAt { get; set; }

    /// <summary>For tests and the loopback demo: every pair received, in order (words and mode switches).</summary>
    internal List<(int Word0, short Mode0, int Word1, short Mode1)>? ReceivedLog { get; set; }

    /// <summary>A test hook: added to every check value sent, so that the server finds the games out of step (0: none).</summary>
    internal int CheckSkew { get; set; }

    /// <summary>
    /// With <see cref="ReceivedLog"/>: for each server's end of a replay (107) that ended one here, the number of pairs
    /// received before it. That end drops the pairs still waiting and seeds the generator again, so a straight run of
    /// the log must end its replays at the same places.
    /// </summary>
    internal List<int>? ReplayEndLog { get; set; }

    /// <summary>For tests and the loopback demo: every check value sent, in order.</summary>
    internal List<byte>? SentChecks { get; set; }

    /// <summary>Why this game's online match was ended before its final whistle, or null.</summary>
    public string? OnlineEndReason { get; private set; }

    /// <summary>The texts of the dialog that tells the player why the online match ended.</summary>
    public (string Title, string Content) OnlineEndTexts { get; private set; } = LostTexts;

    /// <summary>
    /// For finding where two runs of one match part: the state hash at the end of each input frame, by input frame
    /// (match time / 30). A step run again after a rollback writes over its predicted one, so at the end the list holds
    /// the hashes of the match as it was confirmed. Costs a hash a frame; off (null) in a played match.
    /// </summary>
    public List<ulong>? FrameHashes { get; set; }

    private void RecordFrameHash(IMatchFlow match)
    {
        if (FrameHashes is not { } hashes || match.Time % 30 != 0 || match is not Game.Match.Flow.MatchFlow flow) return;
        int frame = (int)(match.Time / 30);
        while (hashes.Count <= frame) hashes.Add(0);
        hashes[frame] = flow.StateHash();
    }

    /// <summary>Ends a goal replay in place of the HUD's close (tests); without it the HUD's, or the match's own without a HUD.</summary>
    public Action<bool>? CloseReplay { get; set; }

    // ---- sending ----

    /// <summary>Once a frame: the local input to the server as message 105; nothing offline.</summary>
    private void SendLocalInput()
    {
        if (!onlineSync || Controllers.Count == 0) return;
        var match = Match;
        if (match == null) return;
        GetInput(Controllers[0], outgoingInput, snap: true);
        outgoingInput.step = (int)(match.PlayedTime / 10);
        outgoingInput.sentAt = Engine.Core.Time.RealTime;
        byte? check = match.checksumQueue.TryDequeue(out var c) ? unchecked((byte)(c + CheckSkew)) : null;
        if (check is byte sent) SentChecks?.Add(sent);
        var buffer = WriteInputMessage(outgoingInput, pendingModeSwitch, check);
        InputsSent++;
        if (pendingModeSwitch >= 0) pendingModeSwitch = -1;
        if (LuaHelper.GetNetManager() is NetworkManager net) net.SendUdpMessage(buffer);
        else buffer.Release();
    }

    /// <summary>The input word of a record: buttons, the direction's index with its flag, or a swipe without direction.</summary>
    public static int EncodeInputWord(FrameInput input)
    {
        int buttons = input.buttons & ButtonMask;
        if (input.swipe == SwipeDirection.Up) return buttons | SwipeUpBit;
        if (input.swipe == SwipeDirection.Down) return buttons | SwipeDownBit;
        int word = buttons;
        if (input.dirX != 0 || input.dirY != 0)
        {
            var d = new SRawVector3(new SVector3(new SFix(input.dirX), new SFix(input.dirY), SFix.kZero));
            int index = SimTables.GetQuantizedIndex(d) & 0xF;
            word |= index << 24 | DirectionPresentBit;
        }
        return word;
    }

    /// <summary>Message 105 in a pooled buffer: id, step, word, mode switch and, when one waits, a check value's low byte.</summary>
    public static PooledByteBuffer WriteInputMessage(FrameInput input, int modeSwitch, byte? check)
    {
        var b = PooledByteBuffer.Take(InputMessageCapacity);
        b.WriteShort(InputMessageId);
        b.WriteInt(input.step);
        b.WriteInt(EncodeInputWord(input));
        b.WriteShort((short)modeSwitch);
        if (check is byte value) b.WriteByte(value);
        return b;
    }

    // ---- receiving ----

    /// <summary>Message 106 (main thread): both sides' input of one input frame into the inbox.</summary>
    public void OnPlayerInput(ByteBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (buffer.Remaining < InputPairBytes)
        {
            if (!reportedShortInput)
                Log.Warning(string.Format(CultureInfo.InvariantCulture,
                    "match input: message 106 of {0} bytes is shorter than its {1}; dropped", buffer.Remaining, InputPairBytes));
            reportedShortInput = true;
            return;
        }
        var side0 = pool.Take();
        var side1 = pool.Take();
        int w0 = buffer.ReadInt();
        short m0 = unchecked((short)buffer.ReadShort());
        int w1 = buffer.ReadInt();
        short m1 = unchecked((short)buffer.ReadShort());
        ReceivedLog?.Add((w0, m0, w1, m1));
        DecodeInput(w0, m0, side0);
        DecodeInput(w1, m1, side1);
        inbox.Enqueue(side0);
        inbox.Enqueue(side1);
        pairsReceived++;
    }

    /// <summary>One side's word and mode switch into a cleared record; a direction outside the table is dropped, the buttons kept.</summary>
    public void DecodeInput(int word, short modeSwitch, FrameInput into)
    {
        into.Reset();
        into.buttons = word & ButtonMask;
        if ((word & DirectionPresentBit) != 0)
        {
            int index = (word >> 24) & 0xF;
            if (index < SimTables.QuantizedDirectionCount)
            {
                var d = SimTables.GetQuantizedDirection(index).ToSVector3();
                into.dirX = unchecked((int)d.x.rawValue);
                into.dirY = unchecked((int)d.y.rawValue);
            }
            else
            {
                if (!reportedBadDirection)
                    Log.Warning(string.Format(CultureInfo.InvariantCulture,
                        "match input: direction {0} is outside the {1} quantised directions; the direction is dropped", index, SimTables.QuantizedDirectionCount));
                reportedBadDirection = true;
            }
        }
        if ((word & (SwipeUpBit | SwipeDownBit)) != 0) into.swipe = (word & SwipeUpBit) != 0 ? SwipeDirection.Up : SwipeDirection.Down;
        into.modeSwitch = modeSwitch;
    }

    /// <summary>A straight run of a log: the server's end of the replay showing, where the log has it (the drop and the seed included).</summary>
    internal void FeedReplayEnd() => EndReplay();

    /// <summary>Message 107: the server ends the goal replay; handled in the driver's network step.</summary>
    public void Continue() => DeferOrHandle(NetworkManager.ContinueId);

    /// <summary>Message 108: the server ends the synchronisation; handled in the driver's network step.</summary>
    public void OnStateVerify(ByteBuffer buffer) => DeferOrHandle(NetworkManager.StateVerifyId);

    private bool TakeMatchMessage(int id, ByteBuffer buffer)
    {
        DeferOrHandle(id, id == NetworkManager.DesyncId ? buffer : null);
        return true;
    }

    private void DeferOrHandle(int id, ByteBuffer? buffer = null)
    {
        if (inNetworkStep) HandleMatchMessage(id, buffer);
        else deferredMatchMessages.Enqueue((id, buffer));
    }

    /// <summary>The driver's network step, team thread parked: the drain, then 107 and 108 in arrival order.</summary>
    private void RunNetworkStep()
    {
        inNetworkStep = true;
        try
        {
            var net = LuaHelper.GetNetManager() as INetworkDrain;
            if (net != null)
            {
                net.MatchMessageHook = takeMatchMessage ??= TakeMatchMessage;
                net.Process();
            }
            while (deferredMatchMessages.TryDequeue(out var m)) HandleMatchMessage(m.Id, m.Buffer);
        }
        finally { inNetworkStep = false; }
    }

    private void HandleMatchMessage(int id, ByteBuffer? buffer = null)
    {
        if (id == NetworkManager.StateVerifyId) EndSynchronisation();
        else if (id == NetworkManager.ContinueId) EndReplay();
        else if (id == NetworkManager.MatchFinishedId)
        {
            // The channel ends after both games reported their final whistle; before it, the server gave up the match.
            if (onlineSync) EndOnlineMatch("the server finished the match channel before the final whistle (the opponent is gone)", LostTexts);
        }
        else if (id == NetworkManager.DesyncId && buffer != null) OnDesync(buffer);
    }

    /// <summary>The server found the two games' check values apart: logged with the input frame and both values, then the match ends.</summary>
    private void OnDesync(ByteBuffer buffer)
    {
        if (buffer.Remaining < 12)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "match input: message {0} of {1} bytes is shorter than its 12; the match ends all the same", NetworkManager.DesyncId, buffer.Remaining));
            EndOnlineMatch("the server found the two games out of step", DesyncTexts);
            return;
        }
        int time = buffer.ReadInt(), mine = buffer.ReadInt(), theirs = buffer.ReadInt();
        string why = string.Format(CultureInfo.InvariantCulture,
            "desync at input frame {0} (match time {1} ms): this game's check value {2}, the other game's {3}", time / 30, time, mine, theirs);
        Log.Error("online match: " + why);
        EndOnlineMatch(why, DesyncTexts);
    }

    /// <summary>
    /// Once a frame after the reconciliation, team thread parked: a match that has had no input pair to play for
    /// <see cref="LostAfterMs"/> of wall time (<see cref="FirstPairWaitMs"/> before the first) gives up. The clock
    /// only decides when to abandon the match, never a step of it.
    /// </summary>
    private void WatchInputs()
    {
        if (!onlineSync || onlineEnded) return;
        long now = WallClockMs();
        if (lastFedMs == long.MinValue || pairsReceived != pairsAtLastWatch || confirmedInputs.Count >= 2)
        {
            lastFedMs = now;
            pairsAtLastWatch = pairsReceived;
            return;
        }
        long bound = pairsReceived > 0 ? LostAfterMs : FirstPairWaitMs;
        if (now - lastFedMs > bound)
            EndOnlineMatch(string.Format(CultureInfo.InvariantCulture, "no input pair from the server for {0} ms", now - lastFedMs), LostTexts);
    }

    /// <summary>
    /// The online match cannot go on for this game (the server or the opponent is gone, or the two games went out of
    /// step): the steps stop, the match ends through <see cref="ForceMatchEnd"/> at once, and the overlay is told,
    /// whose reconnect flow of an online match shows <paramref name="texts"/> with the re-login button. Main thread;
    /// once per match.
    /// </summary>
    /// <param name="tellOverlay">false when the overlay's own flow asks</param>
    public void EndOnlineMatch(string why, (string Title, string Content) texts, bool tellOverlay = true)
    {
        var match = Match;
        if (onlineEnded || match == null || match.Finished || !(onlineSync || IsOnline)) return;
        onlineEnded = true;
        OnlineEndReason = why;
        OnlineEndTexts = texts;
        gameStart = false;
        WaitForTeamThread();
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "online match: {0}; the match ends for this game at match time {1} ms", why, match.Time));
        ForceMatchEnd();
        // The steps have stopped, so the frame loop flushes no more: the end goes to the scripts now.
        match.notifications.Flush();
        if (tellOverlay) AppFacade.Instance.SendMessageCommand(NotiConst.ReConnectMessage);
    }

    private void EndSynchronisation()
    {
        onlineSync = false;
        var match = Match;
        if (match != null)
        {
            match.SetOnlineSync(false);
            match.AttachControllers();
        }
        processNumNew = 3;
    }

    private void EndReplay()
    {
        Game.UI.UIManager.Instance?.CloseWait(ReplayWaitName);
        var match = Match;
        if (!gameStart || match == null || !match.Replaying) return;
        ReplayEndLog?.Add(ReceivedLog?.Count ?? 0);
        subStep = 0;
        SMathUtil.SetRandomSeed(matchSeed);
        DropQueuedInputs();
        if (CloseReplay != null) CloseReplay(false);
        else if (Game.UI.MatchPanelView.Instance is { } hud) hud.OnCloseReplay(false);
        else if (match is Game.Match.Flow.MatchFlow flow) flow.EndReplay();
    }

    /// <summary>Start of play: the queues emptied and one empty input for both sides, so the first input frame has its pair.</summary>
    private void ResetExchange()
    {
        lastFedMs = long.MinValue;
        pairsReceived = pairsAtLastWatch = 0;
        onlineEnded = false;
        OnlineEndReason = null;
        DropQueuedInputs();
        confirmedInputs.Enqueue(pool.Take());
        confirmedInputs.Enqueue(pool.Take());
    }

    /// <summary>The received records, used and not, back to the pool.</summary>
    private void DropQueuedInputs()
    {
        pool.Return(confirmedInputs);
        pool.Return(inbox);
    }

    /// <summary>Queues the script's online match end now.</summary>
    public void ForceMatchEnd()
    {
        var match = Match;
        if (match == null) return;
        match.notifications.PostMatchEventNotify([7, 0, 0, unchecked((uint)match.Time), 0]);
    }

    // ---- the strategy ----

    /// <summary>At the first step of an input frame: where its input comes from, and the steps per frame.</summary>
    internal FrameIndexStrategy ChooseFrameIndexStrategy()
    {
        if (!onlineSync) return FrameIndexStrategy.Normal;
        var match = Match!;
        int length = confirmedInputs.Count;
        AdaptDelay(length);
        var y = match.StepScale * new SFix(TargetFrameRate, 30);
        var table = StrategyTable;
        if (table.Length > 0)
        {
            // Truncated toward zero.
            int index = (int)((SFix)length * y / 2 - (SFix)delayOffset);
            processNumNew = table[Math.Clamp(index, 0, table.Length - 1)];
        }
        int take = 2 * Math.Max(1, (int)(SFix.kOne / y));
        if ((SFix)length * y >= SFix.kTwo && length >= take)
        {
            var side0 = confirmedInputs.Dequeue();
            var side1 = confirmedInputs.Dequeue();
            SetInput(Controllers[1], side0);
            SetInput(Controllers[2], side1);
            pool.Return(side0);
            pool.Return(side1);
            for (int i = 2; i < take; i++) pool.Return(confirmedInputs.Dequeue());
            return FrameIndexStrategy.Normal;
        }
        if (match.HoldUntil != 0 || predictedFrames >= maxPredictedFrames || !match.InPlay) return FrameIndexStrategy.Limit;
        for (int s = 0; s < 2; s++)
        {
            int at = s + 2 * predictedFrames;
            while (predictedInputs.Count <= at) predictedInputs.Add(pool.Take());
            var remote = Controllers[s + 1];
            remote.TakeSnap();
            var r = predictedInputs[at];
            GetInput(remote, r, snap: false);
            SetInput(remote, r);
        }
        predictedFrames++;
        FramesPredicted++;
        return FrameIndexStrategy.Predict;
    }

    /// <summary>
    /// Over 5-second windows of the wall clock: a queue often empty at its minimum adds one frame of delay, a
    /// queue that never fell below 3 takes half its minimum off.
    /// </summary>
    internal void AdaptDelay(int length)
    {
        long now = WallClockMs();
        if (windowStartMs == long.MinValue) windowStartMs = now;
        if (now - windowStartMs > DelayWindowMs)
        {
            windowStartMs = now;
            if (windowMinimum == 0 && windowHits > 10) delayOffset++;
            if (windowMinimum > 2) delayOffset = Math.Clamp(delayOffset - windowMinimum / 2, 0, MaxDelayOffset);
            windowMinimum = -1;
            windowHits = 0;
            return;
        }
        if (windowMinimum == -1 || length < windowMinimum)
        {
            windowMinimum = length;
            windowHits = 1;
        }
        else if (length == windowMinimum) windowHits++;
    }

    // ---- reconciling ----

    /// <summary>Once a frame, team thread parked: received inputs checked against the predictions.</summary>
    internal void ReconcileRemoteInputs()
    {
        while (inbox.TryDequeue(out var r)) confirmedInputs.Enqueue(r);
        if (predictedFrames == 0) return;
        var match = Match!;
        var remote0 = Controllers[1];
        var remote1 = Controllers[2];
        mismatchSides.Clear();
        bool first = true, corrected = false;
        while (predictedFrames > 0)
        {
            if (confirmedInputs.Count < 2)
            {
                if (first) return;
                break;
            }
            pool.Return(consumedInputs);
            if (first)
            {
                // The present, predicted state, to come back to.
                match.TakeSnap();
                remote0.TakeSnap();
                remote1.TakeSnap();
                first = false;
            }
            remote0.RestoreSnap(true);
            remote1.RestoreSnap(true);
            var cause = CorrectionCause.None;
            for (int s = 0; s < 2; s++)
            {
                var actual = confirmedInputs.Dequeue();
                var predicted = predictedInputs[0];
                if (!actual.SameInput(predicted) || mismatchSeen)
                {
                    if (Controllers[s + 1].ManualControl)
                    {
                        int diff = actual.buttons ^ predicted.buttons;
                        if ((diff & SwitchBit) != 0 || actual.modeSwitch >= 0)
                        {
                            cause = CorrectionCause.Switch;
                            subStep = 0;
                        }
                        else if ((diff & PressureBits) != 0)
                        {
                            cause = CorrectionCause.Pressure;
                            subStep = 0;
                        }
                    }
                    mismatchSides.Add(s);
                    mismatchSeen = true;
                }
                predictedInputs.RemoveAt(0);
                predictedInputs.Add(predicted);
                consumedInputs.Add(actual);
            }
            if (cause != CorrectionCause.None)
            {
                SetInput(remote0, consumedInputs[0]);
                SetInput(remote1, consumedInputs[1]);
                FullRollback(cause);
                return;
            }
            if (mismatchSides.Count == 0 && predictedFrames == 1 && !match.InPlay)
            {
                // A step of this frame stopped play (an offside, a foul, the ball out) and left the whistle to the
                // confirmed input. Kept as predicted, a whistle met in a step's second half (an offside at a touch)
                // would never blow, as no step re-runs it: the frame runs again on its input.
                SetInput(remote0, consumedInputs[0]);
                SetInput(remote1, consumedInputs[1]);
                subStep = 0;
                FullRollback(CorrectionCause.Stopped);
                return;
            }
            if (mismatchSides.Count > 0)
            {
                SetInput(remote0, consumedInputs[0]);
                SetInput(remote1, consumedInputs[1]);
                int n = predictedFrames == 1 && subStep >= 1 ? subStep : 3;
                for (int k = 0; k < n; k++)
                {
                    match.RestoreSnap(true, true);
                    if (k == 0 && (SwitchingSoon() || ApplyRemoteControlChanges()))
                    {
                        subStep = 0;
                        ResetPrediction();
                        return;
                    }
                    bool ok = match.ResimulateControlled(mismatchSides);
                    match.FixBallHistory();
                    if (!ok)
                    {
                        subStep = k;
                        FullRollback(CorrectionCause.NewAnim);
                        return;
                    }
                    match.DiscardSnap(true);
                }
                remote0.UpdateSnap(1);
                remote1.UpdateSnap(1);
                corrected = true;
            }
            predictedFrames--;
            if (mismatchSides.Count == 0) FramesConfirmed++;
            int m = 3;
            if (predictedFrames == 0 && subStep >= 1)
            {
                strategy = FrameIndexStrategy.Normal;
                m = subStep;
            }
            remote0.DiscardSnap(true);
            remote1.DiscardSnap(true);
            if (mismatchSides.Count == 0)
                for (int i = 0; i < m; i++) match.DiscardSnap(true);
        }
        if (corrected && predictedFrames > 0) CarryCorrection(match, remote0, remote1);
        // Back to the (corrected) present.
        match.RestoreSnap(false, true);
        match.DiscardSnap(false);
        remote0.RestoreSnap(false);
        remote0.DiscardSnap(false);
        remote1.RestoreSnap(false);
        remote1.DiscardSnap(false);
    }

    private bool SwitchingSoon()
    {
        foreach (int s in mismatchSides)
            if (Controllers[s + 1].SwitchCountdown < 2) return true;
        return false;
    }

    /// <summary>The corrected decisions carried into the snapshots of the input frames still predicted.</summary>
    private void CarryCorrection(IMatchFlow match, InputController remote0, InputController remote1)
    {
        for (int i = 0; i < predictedFrames; i++)
        {
            bool last = i == predictedFrames - 1;
            if (i == 0)
            {
                remote0.RestoreSnap(true);
                remote1.RestoreSnap(true);
                remote0.Process();
                remote1.Process();
            }
            int n = last && subStep >= 1 ? subStep : 3;
            for (int k = 1; k <= n; k++) match.UpdateSnap(i * 3 + k);
            if (!(last && subStep != 0))
            {
                remote0.UpdateSnap(i + 1);
                remote1.UpdateSnap(i + 1);
            }
        }
    }

    /// <summary>Back to the oldest snapshot to simulate again from the confirmed inputs.</summary>
    private void FullRollback(CorrectionCause cause)
    {
        var match = Match!;
        LastRollbackCause = cause;
        if (cause != CorrectionCause.ControllerChanged) match.RestoreSnap(true, true);
        if (cause != CorrectionCause.NewAnim) ApplyRemoteControlChanges();
        ResetPrediction();
    }

    /// <summary>Every snapshot forgotten; the next step runs from the restored state without its first half.</summary>
    private void ResetPrediction()
    {
        Match!.ResetSnap();
        Controllers[1].ResetSnap();
        Controllers[2].ResetSnap();
        predictedFrames = 0;
        strategy = FrameIndexStrategy.Miss;
        pool.Return(predictedInputs);
        Rollbacks++;
    }

    /// <summary>Open play ended in the first step of a predicted input frame: that frame's prediction is dropped.</summary>
    private void AbandonPredictedFrame()
    {
        if (predictedFrames == 0) return;
        predictedFrames--;
        FramesPredicted--;
        FramesAbandoned++;
        // The newest controller snapshots are the ones this frame took.
        Controllers[1].DiscardSnap(oldest: false);
        Controllers[2].DiscardSnap(oldest: false);
    }
}
