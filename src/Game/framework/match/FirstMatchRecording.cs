using System.Globalization;
using Engine;
using Engine.Controls;
using Engine.Core;
using Game.Match.Flow;
using Game.Match.Sim;

namespace Game.Framework.Match;

/// <summary>
/// How the first match's records are made: a headless match of the first-match definition, driven through the match
/// driver with the steps on the main thread, its user's side played by a fixed key script while the match recorder
/// records; one passage from each period's kick-off (the playback's next record ends the period before it early). The same
/// content gives the same records, byte for byte.
/// </summary>
public static class FirstMatchRecording
{
    /// <summary>One recorded passage: the dialogue its play opens with, what it forbids, its length and its keys (ms from its start).</summary>
    public sealed record Passage(int Dialog, bool NoPass, bool NoPerk, ulong LengthMs, (Key Key, int FromMs, int UntilMs)[] Keys);

    public const uint Seed = 1;

    /// <summary>When a played record's restart is taken, in ms after its start.</summary>
    public const long TakenMs = 30;

    /// <summary>The first half opens with the kick-off played short, a run down the right and a shot; the second, from the first ball held after its kick-off, with a run, a pass and a shot.</summary>
    public static readonly Passage[] Passages =
    [
        new(1, NoPass: false, NoPerk: true, 7200, [(Key.S, 0, 120), (Key.Right, 400, 5600), (Key.Up, 3000, 4200), (Key.D, 5200, 5400)]),
        new(2, NoPass: false, NoPerk: true, 9000, [(Key.Right, 0, 7000), (Key.Down, 2000, 3200), (Key.S, 4000, 4120), (Key.D, 7500, 7650)]),
    ];

    /// <summary>
    /// Records the passages in the current engine context (its data folder holds the built content) and gives each
    /// record's name and text, the header carrying the passage's dialogue and switches.
    /// </summary>
    public static IReadOnlyList<(string Name, string Text)> Record(Action<string>? progress = null)
    {
        var ctx = EngineContext.Current;
        if (ctx.Backend is not HeadlessBackend backend) throw new InvalidOperationException("the first match is recorded headless");
        MatchRun.Prepare(ScriptedFirstMatch.Define);
        if (!MatchSetting.Instance.RecorderEnable)
            throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture, $"match definition {ScriptedFirstMatch.Define} names no recording (RecorderProcess is empty)"));
        var resources = Path.Combine(Application.DataFolder, "Resources");
        var (library, shape) = MatchRun.LoadBodies(resources);
        var keys = new ScriptedInput();
        var before = backend.InputSource;
        backend.InputSource = keys;
        var folder = Directory.CreateTempSubdirectory("first-match-records-").FullName;
        bool debug = MatchSetting.Instance.TutorialDebug;
        MatchSetting.Instance.TutorialDebug = true;
        var driver = new Node("Launch").AddComponent<Launch>();
        try
        {
            ctx.RunFrames(1);
            var run = new HeadlessMatch(Seed, driver.Controllers, userSide: true, matchHost: new EngineMatchHost(), library: library, shape: shape,
                define: ScriptedFirstMatch.Define);
            var match = run.Match;
            driver.SetMatch(match, Seed);
            var recorder = new MatchRecorder(match, driver.Controllers, 0, driver.SetInput, _ => null) { RecordFolder = folder };
            recorder.Init();
            driver.MatchRecorder = recorder;
            driver.GameStart();
            for (int i = 0; i < Passages.Length; i++)
            {
                var p = Passages[i];
                // The first passage from the kick-off, each later one from the first moment its period's ball is held in
                // play (a restart's arrangement would close the record); the playback's next record ends the period before it early.
                var period = MatchPhase.FirstHalf + i;
                Frames(ctx, run, () => match.KickedOff && match.Period == period && (i == 0 || (match.IsOpenPlay && match.BallOwner != null)));
                recorder.AddRecorderEvent(RecorderEvent.StartRecord);
                Frames(ctx, run, () => recorder.RecorderState == RecorderState.Recording);
                ulong start = match.Time;
                Frames(ctx, run, () =>
                {
                    long t = (long)(match.Time - start);
                    foreach (var (key, from, until) in p.Keys)
                    {
                        if (t >= from && t < until) keys.PressKey(key);
                        else keys.ReleaseKey(key);
                    }
                    return match.Time - start >= p.LengthMs || recorder.RecorderState != RecorderState.Recording || match.Finished;
                });
                recorder.StopRecording();
                foreach (var (key, _, _) in p.Keys) keys.ReleaseKey(key);
                progress?.Invoke(string.Create(CultureInfo.InvariantCulture, $"record{i}: from Time {start} to {match.Time}"));
            }
            driver.DestroyMatch();
            var made = new List<(string, string)>(Passages.Length);
            for (int i = 0; i < Passages.Length; i++)
            {
                string name = string.Format(CultureInfo.InvariantCulture, MatchRecorder.RecordName, i);
                string file = Path.Combine(folder, name);
                if (!File.Exists(file)) throw new InvalidOperationException($"the recorder wrote no {name}");
                var play = RecordedPlay.Parse(name, File.ReadAllText(file));
                play.Dialog = Passages[i].Dialog;
                play.NoPass = Passages[i].NoPass;
                play.NoPerk = Passages[i].NoPerk;
                // The play starts where the recording did, in play: the restart its arrangement makes is taken at once.
                play.Taken = TakenMs;
                made.Add((name, play.Format()));
            }
            return made;
        }
        finally
        {
            EngineObject.Destroy(driver.Node);
            ctx.RunFrames(1);
            backend.InputSource = before;
            MatchSetting.Instance.TutorialDebug = debug;
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    // Frames until the condition holds; a match that never gets there is an error, not a hang.
    private static void Frames(EngineContext ctx, HeadlessMatch run, Func<bool> until)
    {
        for (int n = 0; !until(); n++)
        {
            if (n > 20_000) throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture, $"the recording stalled at Time {run.Match.Time}"));
            ctx.RunFrames(1);
        }
    }
}
