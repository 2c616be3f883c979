/*
 * Drives the match recorder against a headless match and checks how record texts are parsed,
 * started, played into a controller and ended. The nested rig builds the match, feeds record texts
 * to the recorder by name and notes what playback delivers. A typical test raises a recorder
 * event, calls the recorder's Process before asserting its state, then runs passes of the step
 * loop so that input lines come out. The last test takes its texts from a freshly built scene
 * bundle instead of string literals, so it also covers the build and loading path.
 */
using Game.Framework.Match;
using Game.Match.Flow;
using Game.Match.Presentation;

namespace Game.Tests.Match.Flow;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other. That matters here because
/// they go through shared instances such as the match event center and the application facade.
/// </summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class MatchRecorderTests : FlowTestBase
{
    /// <summary>
    /// Owns one match and one recorder. Texts are looked up by record name, and a name absent from
    /// the dictionary yields null, which is how the recorder learns that there are no further
    /// records.
    /// </summary>
    private sealed class Rig
    {
        public readonly HeadlessMatch Run;
        public readonly MatchRecorder Recorder;
        /// <summary>
        /// Match time and button value of the inputs played back, in the order they arrived. The
        /// time is read when the callback runs, so it shows when a line was applied, not when it
        /// was parsed.
        /// </summary>
        public readonly List<(ulong Time, int Buttons)> Applied = [];
        public readonly List<int> ProcessNums = [];
        public readonly int Taker;

        public Rig(Dictionary<string, string> texts, Func<int, string>? makeText = null)
        {
            // The same array goes to the match and to the recorder, so the callback can check by
            // reference that playback addresses index 1.
            var controllers = new InputController[] { new PlayedController(), new RemoteController() };
            Run = new HeadlessMatch(2, controllers, userSide: true);
            // Must be set before the recorder is built, because the text lookup below puts this id
            // in place of the TAKER marker. A fixed id in the texts would tie them to the squad
            // data.
            Taker = Run.Match.GetTeam(0)!.GetPlayerAt(9).GetPlayerData().DatabaseID;
            // The callback notes the input and does not hand it on to the controller, so these
            // tests observe the playback without steering the match by it.
            Recorder = new MatchRecorder(Run.Match, controllers, 0, (c, f) =>
            {
                Assert.Same(controllers[1], c);
                Applied.Add((Run.Match.Time, f.buttons));
            }, name => texts.TryGetValue(name, out var t) ? t.Replace("TAKER", Taker.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal) : null)
            {
                SetProcessNum = ProcessNums.Add,
            };
            // Runs after the object initializer, so SetProcessNum is already attached when Init is
            // called.
            Recorder.Init();
        }

        /// <summary>Passes of the step loop: the recorder's playback first, then the step when one is due.</summary>
        public void Passes(int n)
        {
            var m = Run.Match;
            for (int i = 0; i < n; i++)
            {
                // Playback comes before the step, so the first line is seen at the record's own
                // start time, such as 60000, before the clock moves on.
                Recorder.UpdateController();
                // Asked before PreStep and kept, so whether Process runs depends on the state at
                // the start of the pass.
                bool due = m.StepDue();
                m.PreStep();
                if (due) m.Process();
            }
        }
    }

    /// <summary>
    /// A header, four input lines and the closing end line. The first number of an input line is
    /// its button value; 1, 2, 4 and 8 all differ, so a skipped, repeated or reordered line shows
    /// up in Applied.
    /// </summary>
    private const string Play = "record Ball=10000,-20000,0 Taker=TAKER Time=60000 Side=0 NoPass=1 NoPerk=1 Dialog=0\n1 0 0 0\n2 65536 0 0\n4 0 -65536 2\n8 0 0 0\nend\n";

    [Fact]
    public void RecordsAreReadUntilOneIsMissingAndAMalformedOneStopsTheReading()
    {
        // Has to exist before the rig, since the records are read while the rig is being
        // constructed and the error is logged then.
        using var log = new Game.Tests.Data.LogCapture();
        var rig = new Rig(new()
        {
            ["record0.txt"] = Play,
            ["record1.txt"] = "record Time=1000 Taker=TAKER\n0 0 0 0\nend\n",
            ["record2.txt"] = "record Time=1000\n0 0 0 0\n1 2 three 0\nend\n",
            ["record3.txt"] = Play,
        });
        Assert.Equal(["record0.txt", "record1.txt"], rig.Recorder.Records.Select(r => r.Name));
        Assert.True(log.Has("record2.txt: line 3: '1 2 three 0' is not an input line"));
    }

    [Theory]
    [InlineData("record Ball=1,2 Time=5\nend\n", "r: line 1: 'Ball=1,2' is not a known attribute with a valid value")]
    [InlineData("record Side=2\nend\n", "r: line 1: 'Side=2' is not a known attribute with a valid value")]
    [InlineData("record Colour=red\nend\n", "r: line 1: 'Colour=red' is not a known attribute with a valid value")]
    [InlineData("0 0 0 0\nend\n", "r: line 1: '0 0 0 0' is not a 'record key=value …' header")]
    [InlineData("record Time=5\n0 0 0 0\n", "r: line 3: the record stops without its 'end' line (cut short)")]
    public void AMalformedRecordIsRefusedNamingAssetAndLine(string text, string error) =>
        Assert.Equal(error, Assert.Throws<FormatException>(() => RecordedPlay.Parse("r", text)).Message);

    [Fact]
    public void ARecordWrittenIsReadBackTheSame()
    {
        // Play has Dialog=0 and no Taken, so both get non-zero values here and the round trip
        // through Format has to carry them.
        var r = RecordedPlay.Parse("r", Play.Replace("TAKER", "7", StringComparison.Ordinal) .Replace("Dialog=0", "Dialog=3 Taken=90", StringComparison.Ordinal));
        var again = RecordedPlay.Parse("r", r.Format());
        Assert.Equal((r.Ball, r.Taker, r.Time, r.Side, r.NoPass, r.NoPerk, r.Dialog, r.Taken), (again.Ball, again.Taker, again.Time, again.Side, again.NoPass, again.NoPerk, again.Dialog, again.Taken));
        Assert.Equal(r.Lines, again.Lines);
    }

    [Fact]
    public void StartPlayArrangesTheRecordAndItsLinesReachControllerOneEveryThirtyMilliseconds()
    {
        var rig = new Rig(new() { ["record0.txt"] = Play });
        var m = rig.Run.Match;
        rig.Recorder.AddRecorderEvent(RecorderEvent.StartPlay);
        rig.Recorder.Process();
        Assert.Equal(RecorderState.Playing, m.RecorderState);
        Assert.Equal(60000UL, m.Time);
        Assert.Equal(rig.Taker, m.BallOwner!.GetPlayerData().DatabaseID);
        Assert.Equal((true, true), (rig.Recorder.noPass, rig.Recorder.noPerk));
        rig.Passes(40);
        // Line n is applied at 60000 + 30 * n, giving 60090 for the fourth. Forty passes are more
        // than the four lines need, so the exact list also shows that nothing is applied after the
        // last one.
        Assert.Equal([(60000UL, 1), (60030UL, 2), (60060UL, 4), (60090UL, 8)], rig.Applied);
        // At its end the next record is asked for; there is none, so the recorder goes idle.
        rig.Recorder.Process();
        Assert.Equal(RecorderState.None, m.RecorderState);
    }

    [Theory]
    [InlineData("NoPerk=1", true)]
    [InlineData("NoPerk=0", false)]
    [InlineData("", false)]
    public void NoPerkFollowsTheRecordsAttribute(string attribute, bool noPerk)
    {
        var rig = new Rig(new() { ["record0.txt"] = "record Taker=TAKER Time=1000 " + attribute + "\n0 0 0 0\nend\n" });
        rig.Recorder.AddRecorderEvent(RecorderEvent.StartPlay);
        rig.Recorder.Process();
        Assert.Equal(noPerk, rig.Recorder.noPerk);
    }

    /// <summary>
    /// Two passes leave some of the four lines unplayed, so CheckEnable ends the playback. Twenty
    /// passes play them all, and the state then stays Playing because Process has not run since to
    /// move on.
    /// </summary>
    [Theory]
    [InlineData(2, RecorderState.None)]
    [InlineData(20, RecorderState.Playing)]
    public void CheckEnableStopsAnUnfinishedPlayback(int passes, RecorderState after)
    {
        var rig = new Rig(new() { ["record0.txt"] = Play });
        rig.Recorder.AddRecorderEvent(RecorderEvent.StartPlay);
        rig.Recorder.Process();
        rig.Passes(passes);
        // Returns true in both cases; only the recorder's state tells them apart.
        Assert.True(rig.Recorder.CheckEnable());
        Assert.Equal(after, rig.Recorder.RecorderState);
    }

    [Fact]
    public void AGuideDialogueHoldsTheSimulationUntilATouchGoesOn()
    {
        // A non-zero Dialog makes the start stop in Guide instead of Playing, and its value is the
        // id handed to GuideContinues.
        var rig = new Rig(new() { ["record0.txt"] = Play.Replace("Dialog=0", "Dialog=4", StringComparison.Ordinal) });
        bool goesOn = false;
        rig.Recorder.GuideContinues = id => id == 4 && goesOn;
        rig.Recorder.AddRecorderEvent(RecorderEvent.StartPlay);
        rig.Recorder.Process();
        Assert.Equal(RecorderState.Guide, rig.Recorder.RecorderState);
        Assert.Equal([0], rig.ProcessNums);
        // GuideContinues still answers false, so this touch changes nothing. The final list [0, 3]
        // confirms that it reported no process number either.
        rig.Recorder.TouchGuide();
        Assert.Equal(RecorderState.Guide, rig.Recorder.RecorderState);
        goesOn = true;
        rig.Recorder.TouchGuide();
        Assert.Equal(RecorderState.Playing, rig.Recorder.RecorderState);
        Assert.Equal([0, 3], rig.ProcessNums);
    }

    [Fact]
    public void PrepareTrainingReadiesTheTakenRestartAtOnceAndPrepareSetPieceStartsAPlayWhenIdle()
    {
        var rig = new Rig(new() { ["record0.txt"] = Play });
        // The training placement takes its restart at once; the preparation makes it pending and placed again, in the
        // same step, and neither records nor plays anything.
        var sp = rig.Run.Match.Phases.GetSetPieceInfo();
        // Clears the pending restart first, so that finding it active later can only come from the
        // event.
        rig.Run.Match.Phases.SetPieceTaken();
        Assert.False(sp.active);
        rig.Recorder.AddRecorderEvent(RecorderEvent.PrepareTraining);
        // Checked before Process is called: raising PrepareTraining does the preparation itself.
        // The same sp object is read again, so it reflects the match's live state.
        Assert.True(sp.active);
        Assert.NotNull(sp.setPieceTaker);
        rig.Recorder.Process();
        Assert.Equal(RecorderState.None, rig.Recorder.RecorderState);
        rig.Recorder.PrepareSetPiece();
        rig.Recorder.Process();
        Assert.Equal(RecorderState.Playing, rig.Recorder.RecorderState);
    }

    [Theory]
    [InlineData(false, false, RecorderState.Playing)]
    [InlineData(true, false, RecorderState.None)]
    // A goal of another match (a recorder left subscribed) ends nothing here.
    [InlineData(true, true, RecorderState.Playing)]
    public void AGoalThroughTheEventCenterEndsThePlayedRecord(bool goal, bool otherMatch, RecorderState after)
    {
        var rig = new Rig(new() { ["record0.txt"] = Play });
        rig.Recorder.AddRecorderEvent(RecorderEvent.StartPlay);
        rig.Recorder.Process();
        // The foreign scorer comes from a second match built the same way, so the match it belongs
        // to is what distinguishes the two goal cases.
        var scorer = (otherMatch ? new HeadlessMatch(2, [new PlayedController(), new RemoteController()], userSide: true).Match : rig.Run.Match).GetTeam(0)!.GetPlayerAt(9);
        if (goal) Game.Match.Sim.MatchEventCenter.Instance.DispatchPlayer(Game.Match.Sim.MatchEventType.GoalEvent, scorer);
        rig.Recorder.Process();
        Assert.Equal(after, rig.Recorder.RecorderState);
        // The event center is a shared instance that outlives this test, so the recorder is shut
        // down at the end.
        rig.Recorder.OnDestory();
    }

    /// <summary>The authored first-match records as the start-up reads them: packed into the scene bundle, through the resource manager.</summary>
    private static Dictionary<string, string> PackedRecords()
    {
        var output = Path.Combine(Path.GetTempPath(), "records-" + Guid.NewGuid().ToString("N"));
        var texts = new Dictionary<string, string>();
        try
        {
            Tools.ContentBuild.Run(Game.Tests.Content.AnimationContentFixture.FindContent(), output, steps: [new Tools.NodeBundleStep()]);
            using var kit = new Game.Tests.Framework.Resources.BundleKit();
            foreach (var bundle in new[] { "scenebattleprefab.unity3d", "scenefirstmatchprefab.unity3d" })
                File.Copy(Path.Combine(output, "StreamingAssets", bundle), Path.Combine(Game.Tests.Framework.Resources.BundleKit.DataPath, bundle), overwrite: true);
            Game.Tests.Framework.Resources.BundleKit.WriteManifest(("scenebattleprefab.unity3d", []), ("scenefirstmatchprefab.unity3d", []));
            // The bundles and the manifest must be in the data path before the resource manager is
            // initialised.
            kit.Res.Initialize();
            var res = Game.Framework.Core.AppFacade.Instance.AddManager<Game.Framework.Resources.SceneBattleResManager>(Game.Framework.Core.ManagerName.SceneBattleRes);
            var mm = new Engine.Core.Node("Root").AddComponent<Game.Framework.Core.MainManager>();
            mm.StartsTheGame = false;
            mm.tutorialDebug = true;
            res.LoadRes(Game.Framework.Scenes.EScene.SceneBattle_new, 0, 100);
            // Loading completes over several frames, so frames are pumped until it reports done;
            // only then are the record texts asked for.
            kit.FramesUntil(() => res.ResLoaded);
            // Counts up from record 0 and ends at the first null, so a gap in the numbering would
            // hide the records after it.
            for (int i = 0; res.GetRecordText(string.Format(System.Globalization.CultureInfo.InvariantCulture, MatchRecorder.RecordName, i), MatchRecorder.RecordPath) is { } t; i++)
                texts[string.Format(System.Globalization.CultureInfo.InvariantCulture, MatchRecorder.RecordName, i)] = t.Text;
            Assert.Empty(kit.Errors());
        }
        finally
        {
            // If the build failed before creating the folder, Delete throws
            // DirectoryNotFoundException, which is an IOException; swallowing it keeps the build's
            // own error visible.
            try { Directory.Delete(output, recursive: true); } catch (IOException) { }
        }
        return texts;
    }

    [Fact]
    public void ThePackedFirstMatchRecordsLoadAndRecordZeroPlaysIntoControllerOne()
    {
        var texts = PackedRecords();
        Assert.Equal(["record0.txt", "record1.txt"], texts.Keys.Order(StringComparer.Ordinal));
        using var log = new Game.Tests.Data.LogCapture();
        var rig = new Rig(texts);
        Assert.Equal(["record0.txt", "record1.txt"], rig.Recorder.Records.Select(r => r.Name));
        var record = rig.Recorder.Records[0];
        // Lets the touch below go on whatever dialogue id the packed record carries.
        rig.Recorder.GuideContinues = _ => true;
        rig.Recorder.AddRecorderEvent(RecorderEvent.StartPlay);
        rig.Recorder.Process();
        rig.Recorder.TouchGuide();
        Assert.Equal(RecorderState.Playing, rig.Recorder.RecorderState);
        Assert.Equal(rig.Taker, rig.Run.Match.BallOwner!.GetPlayerData().DatabaseID);
        // Allows three passes for each line plus ten spare, so the budget grows with the length of
        // the authored record.
        rig.Passes(record.Lines.Count * 3 + 10);
        // Line n is due LineMs * n after the record's start time, so the expectation follows the
        // packed data and needs no edit when the record changes.
        var expected = record.Lines.Select((l, n) => (record.Time + MatchRecorder.LineMs * (ulong)n, l.Buttons)).ToList();
        Assert.Equal(expected, rig.Applied);
        Assert.False(log.Has("ArrangeForRecording"));
    }
}
