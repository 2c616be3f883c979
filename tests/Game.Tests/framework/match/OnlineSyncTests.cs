/*
 * Checks how the match driver keeps an online match in step: it queues the server's input pairs,
 * runs ahead on predicted input when none has come, and rolls back when the real input differs.
 * The nested Online class sets up one driver with its test match and keeps the hash of each step.
 * The larger tests play the same pairs through two of these, one given them up front and one in
 * late bursts, and compare hashes by time. The smaller ones call the stages directly in a pair's
 * own order: OnPlayerInput fills the inbox, ReconcileRemoteInputs moves it to the confirmed queue,
 * ChooseFrameIndexStrategy picks the steps and consumes it. A normal input frame is 30 ms, three
 * steps of 10 ms.
 */
using Engine.Controls;
using Engine.Logging;
using Game.Framework.Match;
using Game.Framework.Net;
using Game.Maths;
using Game.Match.Presentation;
using Game.Tests.Data;

namespace Game.Tests.Framework.Match;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, so tests that touch
/// the same statics must name this collection too.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class OnlineSyncTests
{
    private const int Shot = 1 << (int)ButtonFunction.e_ButtonFunction_Shot;
    private const int Sprint = 1 << (int)ButtonFunction.e_ButtonFunction_Sprint;
    private const int Switch = 1 << (int)ButtonFunction.e_ButtonFunction_Switch;
    private const int Pressure = 1 << (int)ButtonFunction.e_ButtonFunction_Pressure;
    /// <summary>
    /// Bit 23 says that a direction is present and the bits from 24 up hold its index. Index 0
    /// therefore still differs from no direction at all, which is a word without bit 23.
    /// </summary>
    private const int Dir0 = 0x800000;
    private const int Dir4 = 4 << 24 | 0x800000;

    /// <summary>An online driver over the stand-in match, stepping on the main thread; every step's hash kept by its time.</summary>
    private sealed class Online : IDisposable
    {
        public readonly DriverWorld W;
        public readonly TestMatch M;
        public Launch L => W.Launch;
        /// <summary>
        /// A step that is run again after a rollback overwrites its entry, so what remains is the
        /// hash of the last run of that time, not of the prediction.
        /// </summary>
        public readonly Dictionary<ulong, ulong> HashAt = [];

        /// <summary>
        /// Pass start as false to call the driver's stages by hand, with no game started. The
        /// strategy string lists steps per frame by queue index, which the StrategyCases rows
        /// depend on.
        /// </summary>
        public Online(bool start = true, string strategy = "3|3|4|6")
        {
            W = new DriverWorld(teamThread: false, strategy: strategy);
            L.SetOnlineSync(true);
            M = new TestMatch(L.Controllers, 0);
            M.SetOnlineSync(true);
            L.Match = M;
            M.AttachControllers();
            // Tests that replace Step must call this delegate from their own, or no hash is kept
            // for the comparison.
            M.Step = now => HashAt[now] = M.Hash;
            if (start) L.GameStart();
        }

        public static ByteBuffer Pair(int word0, short mode0, int word1, short mode1) => Launch.PairMessage(word0, mode0, word1, mode1);

        /// <summary>
        /// Goes through the wire format, so the driver reads the pair from bytes as it would a
        /// server message.
        /// </summary>
        public void Deliver((int W0, short M0, int W1, short M1) p) => L.OnPlayerInput(Pair(p.W0, p.M0, p.W1, p.M1));

        /// <summary>Runs the frames, delivering pair k at frame arrival(k) (never earlier than an earlier pair).</summary>
        public void Play(IReadOnlyList<(int, short, int, short)> pairs, Func<int, int> arrival, int frames)
        {
            int next = 0;
            for (int f = 0; f < frames; f++)
            {
                while (next < pairs.Count && arrival(next) <= f) Deliver(pairs[next++]);
                W.Frames(1);
            }
        }

        public void Dispose() => W.Dispose();
    }

    /// <summary>
    /// Pairs 0 to 3 arrive at frame 4, pairs 4 to 7 at frame 8, and so on: k = 5 gives 4 * 1 + 4 =
    /// 8.
    /// </summary>
    private static int Bursts(int k) => 4 * (k / 4) + 4;

    private static List<(int, short, int, short)> Pairs(int count, Func<int, (int, short, int, short)> at) =>
        [.. Enumerable.Range(0, count).Select(at)];

    /// <summary>
    /// A first frame of -1 means no change. Frame 12 opens a burst, so the four changed pairs, 12
    /// to 15, arrive together at frame 16.
    /// </summary>
    public static TheoryData<string, bool, int, CorrectionCause> Scenarios => new()
    {
        // name, side 1 under coach control, first frame of the change, the rollback's cause
        { "equal", false, -1, CorrectionCause.None },
        { "direction", false, 12, CorrectionCause.NewAnim },
        { "switch bit", false, 12, CorrectionCause.Switch },
        { "mode switch", false, 12, CorrectionCause.Switch },
        { "pressure bit", false, 12, CorrectionCause.Pressure },
        { "coach side switch bit", true, 12, CorrectionCause.NewAnim },
    };

    private static (int, short, int, short) ScenarioPair(string name, int k, int change)
    {
        // The start of play gives both sides an empty input: a match of unchanged input is predicted right throughout.
        if (name == "equal") return (0, -1, 0, -1);
        // The change lasts four input frames and then goes back, so the input differs from the
        // frame before it at 12 and again at 16.
        bool changed = change >= 0 && k >= change && k < change + 4;
        int w0 = Sprint | Dir4, w1 = Dir0;
        short m1 = -1;
        if (changed)
        {
            switch (name)
            {
                case "direction": w0 = Sprint | Dir0; break;
                case "switch bit": w0 |= Switch; break;
                // The mode switch is a one-off event, sent with the first changed pair only; the
                // other pairs carry -1, which means no switch.
                case "mode switch": if (k == change) m1 = 0; break;
                case "pressure bit": w1 |= Pressure; break;
                // The same bit as in the "switch bit" case, but on side 1 while that side is under
                // coach control. There the expected cause is a new animation, not a player switch.
                case "coach side switch bit": w1 |= Switch; break;
            }
        }
        return (w0, -1, w1, m1);
    }

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void PredictedFramesEndEqualToAStraightRunOfTheSameInputs(string name, bool coachSide, int change, CorrectionCause cause)
    {
        var pairs = Pairs(40, k => ScenarioPair(name, k, change));
        using var straight = new Online();
        using var late = new Online();
        // Both drivers get the same control state before their first frame. Setting it on one only
        // would make the hashes differ for a reason that has nothing to do with prediction.
        if (coachSide)
            foreach (var o in new[] { straight, late })
            {
                o.L.Controllers[2].RequestManualControl(false);
                o.L.Controllers[2].Process();
                o.L.Controllers[2].LastKnownManual = false;
            }
        // With every pair there from frame 0 the queue does not run dry before the last input, so
        // this run meets those frames on confirmed input and serves as the reference.
        straight.Play(pairs, _ => 0, 60);
        // The pairs arrive in bursts of four every four frames: in between the match runs ahead on predicted input.
        late.Play(pairs, Bursts, 70);

        Assert.Equal(0, straight.L.Rollbacks);
        Assert.True(late.L.FramesPredicted > 10, $"{name}: {late.L.FramesPredicted} frames predicted");
        Assert.Equal(cause, late.L.LastRollbackCause);
        if (cause == CorrectionCause.None) Assert.Equal(0, late.L.Rollbacks);
        else Assert.True(late.L.Rollbacks > 0);
        Assert.True(late.L.FramesConfirmed > 0);
        // Every step of the confirmed input frames has the straight run's state.
        ulong confirmed = 30UL * (ulong)pairs.Count;
        for (ulong t = 0; t < confirmed; t += 10)
            Assert.True(straight.HashAt[t] == late.HashAt[t], $"{name}: the states differ at {t} ms");
        // Nothing is left held back once the predictions are settled, but the frames predicted past the last pair.
        Assert.True(late.M.SnapCount <= 9);
    }

    [Fact]
    public void AnInputFrameWhoseFirstStepEndsOpenPlayIsAbandonedAndTheMatchWaits()
    {
        var pairs = Pairs(30, _ => (Sprint, -1, 0, -1));
        using var straight = new Online();
        using var late = new Online();
        foreach (var o in new[] { straight, late })
        {
            // The flag is a captured local, which a rollback of the match does not restore. Play
            // is stopped the first time the step at 300 ms is met, not when that step runs again.
            bool ended = false;
            var m = o.M;
            m.PreStepWork = now =>
            {
                // 300 ms is the first step of input frame 10. Its pair comes in the burst at frame
                // 12, so the late driver can meet this step on prediction.
                if (now == 300 && !ended)
                {
                    ended = true;
                    m.InPlay = false;
                }
            };
            var record = m.Step;
            m.Step = now =>
            {
                // The hash is recorded before play resumes, so both runs record this step at the
                // same point.
                record!(now);
                if (now == 300) m.InPlay = true;
            };
        }
        straight.Play(pairs, _ => 0, 40);
        late.Play(pairs, Bursts, 50);
        Assert.True(late.L.FramesAbandoned == 1, $"abandoned {late.L.FramesAbandoned}, predicted {late.L.FramesPredicted}, rollbacks {late.L.Rollbacks}");
        for (ulong t = 0; t < 30UL * 30; t += 10) Assert.Equal(straight.HashAt[t], late.HashAt[t]);
    }

    public enum StopIn { FirstHalf, SecondHalf }

    [Theory]
    // where in its step play stops, the step's time (the first, second and third step of a predicted input
    // frame), and whether the held-back input of that frame differs from its prediction
    [InlineData(StopIn.SecondHalf, 630ul, false)]
    [InlineData(StopIn.SecondHalf, 640ul, false)]
    [InlineData(StopIn.SecondHalf, 650ul, false)]
    [InlineData(StopIn.FirstHalf, 630ul, false)]
    [InlineData(StopIn.FirstHalf, 640ul, false)]
    [InlineData(StopIn.FirstHalf, 650ul, false)]
    [InlineData(StopIn.SecondHalf, 640ul, true)]
    [InlineData(StopIn.FirstHalf, 640ul, true)]
    public void AWhistleMetOnPredictedInputIsBlownOnTheConfirmedInput(StopIn where, ulong at, bool changed)
    {
        // Input frame 20 starts at 600 ms, so a change from there covers frame 21, which holds the
        // steps at 630, 640 and 650 ms where play stops.
        var pairs = Pairs(40, k => (Sprint | (changed && k >= 20 ? Dir0 : Dir4), -1, Dir0, -1));
        using var straight = new Online();
        using var late = new Online();
        string met = "";
        foreach (var o in new[] { straight, late })
        {
            var m = o.M;
            bool blown = false;
            // Like an offside or the ball out: met on predicted input, play only stops and the whistle waits for
            // the confirmed input; a step on confirmed input is final, so the whistle goes once.
            void Whistle(ulong now)
            {
                if (now != at || blown) return;
                if (o == late && met == "") met = $"predicting {m.Predicting}, step {o.L.SubStep} of its frame";
                m.InPlay = false;
                // A predicted step may be rolled back but the captured flag would stay set, so it
                // must not be set here. Otherwise the rerun on confirmed input would skip the
                // whistle.
                if (m.Predicting) return;
                blown = true;
                m.Mark(0x5157);
            }
            // The two variants stop play on either side of the step's own work: PreStepWork runs
            // before it, Step at its end.
            if (where == StopIn.FirstHalf) m.PreStepWork = Whistle;
            var record = m.Step;
            m.Step = now =>
            {
                if (where == StopIn.SecondHalf) Whistle(now);
                // Play resumes 90 ms, three input frames, after the whistle, and only if it was
                // really blown. A stop met on prediction alone does not resume here.
                if (now == at + 90 && blown) m.InPlay = true;
                record!(now);
            };
        }
        straight.Play(pairs, _ => 0, 60);
        late.Play(pairs, Bursts, 70);
        // Guards the test itself: if the late driver had met the stop on confirmed input, equal
        // hashes would prove nothing about prediction.
        Assert.StartsWith("predicting True", met);
        for (ulong t = 0; t < 30UL * 40; t += 10)
            Assert.True(straight.HashAt[t] == late.HashAt[t], $"the states differ at {t} ms; the stop was met {met}; rollbacks {late.L.Rollbacks}, the last for {late.L.LastRollbackCause}");
    }

    [Fact]
    public void SteadyFramesOfPredictionAndConfirmationAllocateNothing()
    {
        using var o = new Online();
        // One pair a frame, late by one frame: every frame confirms a prediction and predicts the next.
        for (int i = 0; i < 300; i++)
        {
            if (i % 2 == 0) o.Deliver((Sprint, -1, Dir0, -1));
            o.L.RunFrame();
        }
        // The messages are built outside the measured body, since making them allocates. One pass
        // of the body takes 150, so 900 last for six passes.
        var pairs = new Queue<ByteBuffer>(Enumerable.Range(0, 900).Select(_ => Online.Pair(Sprint, -1, Dir0, -1)));
        Allocations.None(() =>
        {
            for (int i = 0; i < 300; i++)
            {
                if (i % 2 == 0) o.L.OnPlayerInput(pairs.Dequeue());
                o.L.RunFrame();
            }
        });
        Assert.True(o.L.FramesPredicted > 100);
    }

    /// <summary>
    /// Lengths count records, two to a pair. The rows fit an index of length / 2 less the offset,
    /// held within the list 3|3|4|6: length 4 gives index 2 and 4 steps, length 12 stops at the
    /// last entry with 6, and length 6 with offset 5 stops at the first with 3. At half speed one
    /// pair is not enough for an input frame, so length 2 gives Limit and stays queued.
    /// </summary>
    public static TheoryData<int, int, bool, FrameIndexStrategy, int, int> StrategyCases => new()
    {
        // queue length, delay offset, half speed → strategy, steps per frame, records left
        { 0, 0, false, FrameIndexStrategy.Predict, 3, 0 },
        { 2, 0, false, FrameIndexStrategy.Normal, 3, 0 },
        { 4, 0, false, FrameIndexStrategy.Normal, 4, 2 },
        { 6, 0, false, FrameIndexStrategy.Normal, 6, 4 },
        { 12, 0, false, FrameIndexStrategy.Normal, 6, 10 },
        { 4, 1, false, FrameIndexStrategy.Normal, 3, 2 },
        { 6, 5, false, FrameIndexStrategy.Normal, 3, 4 },
        // Half speed: the index halves and two pairs go per input frame.
        { 4, 0, true, FrameIndexStrategy.Normal, 3, 0 },
        { 8, 0, true, FrameIndexStrategy.Normal, 4, 4 },
        { 2, 0, true, FrameIndexStrategy.Limit, 3, 2 },
    };

    [Theory]
    [MemberData(nameof(StrategyCases))]
    public void TheQueueLengthPicksTheStepsPerFrameAndOnePairIsApplied(int length, int offset, bool halfSpeed, FrameIndexStrategy expected, int steps, int left)
    {
        using var o = new Online(start: false);
        if (halfSpeed) o.M.SetSlowMotion(100000, SFix.kHalf, autoResume: false);
        o.L.DelayOffset = offset;
        // Only the first pair carries Shot, so the button check below shows that the oldest pair
        // was applied.
        for (int k = 0; k < length / 2; k++) o.Deliver((k == 0 ? Shot : Sprint, -1, Dir4, -1));
        o.L.ReconcileRemoteInputs();
        Assert.Equal(expected, o.L.ChooseFrameIndexStrategy());
        Assert.Equal(steps, o.L.ProcessNumNew);
        Assert.Equal(left, o.L.ConfirmedCount);
        if (expected == FrameIndexStrategy.Normal)
        {
            Assert.True(o.L.Controllers[1].GetButton(ButtonFunction.e_ButtonFunction_Shot));
            // 65536 is 1.0 in fixed point with 16 fraction bits: direction index 4 points straight
            // along y.
            Assert.Equal(65536L, o.L.Controllers[2].Direction.y.rawValue);
        }
    }

    [Fact]
    public void PredictionStopsAtThreeFramesAtADeadBallAndDuringASpeedChange()
    {
        using var o = new Online(start: false);
        for (int i = 0; i < 3; i++) Assert.Equal(FrameIndexStrategy.Predict, o.L.ChooseFrameIndexStrategy());
        Assert.Equal(3, o.L.PredictedFrames);
        Assert.Equal(FrameIndexStrategy.Limit, o.L.ChooseFrameIndexStrategy());
        // One controller snapshot is held for each predicted frame, to go back to if the
        // prediction proves wrong.
        Assert.Equal(3, o.L.Controllers[1].SnapCount);

        using var dead = new Online(start: false);
        dead.M.InPlay = false;
        Assert.Equal(FrameIndexStrategy.Limit, dead.L.ChooseFrameIndexStrategy());
        using var slow = new Online(start: false);
        // The factor here is one, normal speed, yet prediction is still refused: a speed change
        // under way is enough.
        slow.M.SetSlowMotion(100000, SFix.kOne, autoResume: false);
        Assert.Equal(FrameIndexStrategy.Limit, slow.L.ChooseFrameIndexStrategy());
        Assert.Equal(0, dead.L.PredictedFrames + slow.L.PredictedFrames);
    }

    /// <summary>
    /// Eleven empty sightings raise the offset by one and ten do not. A window whose shortest
    /// length was 6 takes three off, so 4 becomes 1 and 2 stops at 0. A shortest length of 1 leaves
    /// it alone.
    /// </summary>
    [Theory]
    // lengths seen inside one window → the delay offset after it, from a start offset
    [InlineData(new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, 0, 1)]
    [InlineData(new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, 0, 0)]
    [InlineData(new[] { 6, 7, 9 }, 4, 1)]
    [InlineData(new[] { 6, 8 }, 2, 0)]
    [InlineData(new[] { 2, 3, 1 }, 3, 3)]
    public void TheDelayAdaptsOverFiveSecondWindows(int[] lengths, int start, int expected)
    {
        using var o = new Online(start: false);
        long now = 1000;
        o.L.WallClockMs = () => now;
        o.L.DelayOffset = start;
        o.L.AdaptDelay(lengths[0]);
        foreach (int length in lengths.Skip(1))
        {
            now += 100;
            o.L.AdaptDelay(length);
        }
        Assert.Equal(start, o.L.DelayOffset);
        // The window opened with the first call at 1000, so this is the first millisecond past its
        // end. The call only closes the window: its own 0 is not counted, or the row of ten zeros
        // would reach eleven.
        now = 1000 + Launch.DelayWindowMs + 1;
        o.L.AdaptDelay(0);
        Assert.Equal(expected, o.L.DelayOffset);
    }

    /// <summary>
    /// Little-endian: 6900 is message 105, d2040000 is step 1234, then the input word and the mode
    /// switch, ffff for -1. The check value adds one byte only when there is one. With a swipe the
    /// word drops the stick's direction: 00810020 is 0x20008100, without bit 23.
    /// </summary>
    public static TheoryData<int, int, bool, byte?, string> SentInputs => new()
    {
        // buttons, stick direction index (-1 none), swipe up, check value → message 105
        { Shot | Sprint, 4, false, null, "6900 d2040000 00818004 ffff" },
        { Shot | Sprint, 4, false, 0xab, "6900 d2040000 00818004 ffff ab" },
        { Shot | Sprint, 4, true, null, "6900 d2040000 00810020 ffff" },
        { 0, -1, false, 7, "6900 d2040000 00000000 ffff 07" },
    };

    [Theory]
    [MemberData(nameof(SentInputs))]
    public void TheSentInputIsWrittenByteForByte(int buttons, int direction, bool swipeUp, byte? check, string hex)
    {
        using var o = new Online(start: false);
        var input = new FrameInput { step = 12340 / 10, buttons = buttons, swipe = swipeUp ? SwipeDirection.Up : SwipeDirection.None };
        if (direction >= 0)
        {
            var d = Game.Match.Sim.SimTables.GetQuantizedDirection(direction).ToSVector3();
            input.dirX = (int)d.x.rawValue;
            input.dirY = (int)d.y.rawValue;
        }
        var b = Launch.WriteInputMessage(input, -1, check);
        try { Assert.Equal(hex.Replace(" ", ""), Convert.ToHexStringLower(b.Readable)); }
        finally { b.Release(); }
    }

    /// <summary>
    /// Bit 29 is a swipe up and bit 30 a swipe down. Mode 0xFFFF read as a signed short is -1, no
    /// switch.
    /// </summary>
    public static TheoryData<int, short, int, bool, SwipeDirection, int> ReceivedWords => new()
    {
        // word, mode switch → buttons, direction present, swipe, mode switch
        { Shot | Dir0, -1, Shot, true, SwipeDirection.None, -1 },
        { Sprint, 0, Sprint, false, SwipeDirection.None, 0 },
        { Shot | 0x20000000, 1, Shot, false, SwipeDirection.Up, 1 },
        { 0x40000000, unchecked((short)0xFFFF), 0, false, SwipeDirection.Down, -1 },
        // Bits above the buttons that carry nothing are not buttons.
        { unchecked((int)0x90000000) | 5, -1, 5, false, SwipeDirection.None, -1 },
    };

    [Theory]
    [MemberData(nameof(ReceivedWords))]
    public void TheServersPairIsReadIntoTwoRecords(int word, short mode, int buttons, bool direction, SwipeDirection swipe, int modeSwitch)
    {
        using var o = new Online(start: false);
        o.Deliver((word, mode, Sprint, -1));
        o.L.ReconcileRemoteInputs();
        // One message gives two records, one for each side.
        Assert.Equal(2, o.L.ConfirmedCount);
        var r = new FrameInput();
        // The same word is decoded again into a fresh record, as the queued ones are only counted
        // here.
        o.L.DecodeInput(word, mode, r);
        Assert.Equal((buttons, swipe, modeSwitch), (r.buttons, r.swipe, r.modeSwitch));
        Assert.Equal(direction ? (65536, 0) : (0, 0), (r.dirX, r.dirY));
    }

    [Fact]
    public void AShortPairIsDroppedWithOneLineAndTheMatchKeepsWaiting()
    {
        var sink = new CapturingLogSink();
        Log.AddSink(sink);
        try
        {
            using var o = new Online(start: false);
            // Counted before the short messages, so a record taken from the pool for one and not
            // given back would show below.
            int free = o.L.InputPool.FreeCount;
            // A full pair is 12 bytes, two of a 4-byte word and a 2-byte mode, so 11 is one byte
            // short and 3 ends inside the first word.
            o.L.OnPlayerInput(new ByteBuffer(new byte[11]));
            o.L.OnPlayerInput(new ByteBuffer(new byte[3]));
            Assert.Equal(0, o.L.InboxCount);
            Assert.Equal(free, o.L.InputPool.FreeCount);
            Assert.Single(sink.Entries, e => e.Message.Contains("message 106 of 11 bytes"));
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void TheStateCheckEndsTheSynchronisationInTheNetworkStepForGood()
    {
        using var o = new Online();
        o.Play(Pairs(5, _ => (Sprint, -1, 0, -1)), _ => 0, 3);
        o.L.OnStateVerify(new ByteBuffer([]));
        // The message only marks the end. The switch to offline happens in the next frame, so the
        // driver is still online here.
        Assert.True(o.L.IsOnlineSync);
        o.W.Frames(1);
        Assert.False(o.L.IsOnlineSync);
        Assert.False(o.M.IsOnlineSync);
        Assert.Same(o.L.Controllers[0], o.M.SideController(0));
        Assert.Null(o.M.SideController(1));
        Assert.Equal(3, o.L.ProcessNumNew);
        // Offline from here: the steps run without waiting for the server.
        ulong t = o.M.Time;
        o.W.Frames(5);
        // Five frames of at least three 10 ms steps make 150 ms, with no pair delivered.
        Assert.True(o.M.Time >= t + 150);
        Assert.Equal(FrameIndexStrategy.Normal, o.L.ChooseFrameIndexStrategy());
    }

    [Fact]
    public void ContinueEndsAShownReplayOnlyAndEmptiesTheQueues()
    {
        using var o = new Online();
        var closed = new List<bool>();
        o.L.CloseReplay = closed.Add;
        o.Deliver((Sprint, -1, 0, -1));
        // With no replay shown, Continue must not close anything. It takes effect in the next
        // frame, hence the frame before the check.
        o.L.Continue();
        o.W.Frames(1);
        Assert.Empty(closed);

        o.M.Replaying = true;
        o.Deliver((Sprint, -1, 0, -1));
        // Moves the first pair to the confirmed queue while the second stays in the inbox, so both
        // queues hold something for Continue to empty.
        o.L.ReconcileRemoteInputs();
        o.Deliver((Shot, -1, 0, -1));
        o.L.Continue();
        o.W.Frames(1);
        Assert.Equal([false], closed);
        Assert.Equal(0, o.L.ConfirmedCount + o.L.InboxCount);
        Assert.Equal(0, o.L.SubStep);
    }
}
