using System.Globalization;
using Game.Framework.Match;
using Game.Match.Presentation;
using Game.Match.Sim;

namespace Game.Match.Flow;

/// <summary>What a recorder is asked to do next; the numbers are the ones the phases post.</summary>
public enum RecorderEvent
{
    None = 0,
    StartPlay = 1,
    StartRecord = 2,
    NextRecord = 3,
    PrepareTraining = 10,
}

/// <summary>One recorded play of the scripted first match: where it starts, what it allows, and its input lines.</summary>
public sealed class RecordedPlay
{
    public const string Header = "record";

    public string Name { get; init; } = "";
    public SRawVector3 Ball { get; set; }
    public int Taker { get; set; }
    public ulong Time { get; set; }
    public int Side { get; set; }
    public bool NoPass { get; set; }
    public bool NoPerk { get; set; }
    public int Dialog { get; set; }
    /// <summary>Milliseconds after the start when the restart is taken; -1 when the record does not take one.</summary>
    public long Taken { get; set; } = -1;
    public List<InputLine> Lines { get; } = [];

    /// <summary>A record's text: the header line of attributes, an input line per 30 ms, "end". Anything else names asset and line.</summary>
    public static RecordedPlay Parse(string name, string text)
    {
        var lines = text.Replace("\r", "", StringComparison.Ordinal).Split('\n');
        var head = lines.Length > 0 ? lines[0].Trim() : "";
        var parts = head.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || parts[0] != Header) throw Bad(name, 1, head, "is not a 'record key=value …' header");
        var play = new RecordedPlay { Name = name };
        for (int i = 1; i < parts.Length; i++)
        {
            int eq = parts[i].IndexOf('=');
            string key = eq > 0 ? parts[i][..eq] : parts[i], value = eq > 0 ? parts[i][(eq + 1)..] : "";
            bool ok = key switch
            {
                "Ball" => TryVector(value, out var b) && Set(() => play.Ball = b),
                "Taker" => TryInt(value, out int t) && Set(() => play.Taker = t),
                "Time" => ulong.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out ulong ms) && Set(() => play.Time = ms),
                "Side" => TryInt(value, out int s) && s is 0 or 1 && Set(() => play.Side = s),
                "NoPass" => value is "0" or "1" && Set(() => play.NoPass = value == "1"),
                "NoPerk" => value is "0" or "1" && Set(() => play.NoPerk = value == "1"),
                "Dialog" => TryInt(value, out int d) && d >= 0 && Set(() => play.Dialog = d),
                "Taken" => long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out long at) && Set(() => play.Taken = at),
                _ => false,
            };
            if (!ok) throw Bad(name, 1, parts[i], "is not a known attribute with a valid value");
        }
        var body = new List<string>(lines.Length);
        for (int i = 1; i < lines.Length; i++) body.Add(lines[i]);
        // Line numbers of the body count from the header.
        try { play.Lines.AddRange(InputRecord.Parse(name, body)); }
        catch (FormatException e)
        {
            throw new FormatException(ShiftLine(e.Message, name), e);
        }
        return play;
    }

    private static string ShiftLine(string message, string name)
    {
        string prefix = name + ": line ";
        if (!message.StartsWith(prefix, StringComparison.Ordinal)) return message;
        int colon = message.IndexOf(':', prefix.Length);
        if (colon < 0 || !int.TryParse(message[prefix.Length..colon], NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return message;
        return prefix + (n + 1).ToString(CultureInfo.InvariantCulture) + message[colon..];
    }

    private static bool Set(Action a)
    {
        a();
        return true;
    }

    private static bool TryInt(string s, out int v) => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v);

    private static bool TryVector(string s, out SRawVector3 v)
    {
        v = default;
        var c = s.Split(',');
        if (c.Length != 3) return false;
        if (!long.TryParse(c[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long x)
            || !long.TryParse(c[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long y)
            || !long.TryParse(c[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long z)) return false;
        v = new SRawVector3(x, y, z);
        return true;
    }

    private static FormatException Bad(string name, int line, string text, string what) =>
        new(string.Format(CultureInfo.InvariantCulture, "{0}: line {1}: '{2}' {3}", name, line, text, what));

    /// <summary>The record as text, the form <see cref="Parse"/> reads.</summary>
    public string Format()
    {
        var c = CultureInfo.InvariantCulture;
        var head = string.Format(c, "{0} Ball={1},{2},{3} Taker={4} Time={5} Side={6} NoPass={7} NoPerk={8} Dialog={9}", Header, Ball.x, Ball.y, Ball.z,
            Taker, Time, Side, NoPass ? 1 : 0, NoPerk ? 1 : 0, Dialog);
        if (Taken >= 0) head += " Taken=" + Taken.ToString(c);
        return head + "\n" + InputRecord.Format(Lines);
    }
}

/// <summary>
/// Plays the recorded input of the scripted first match into controller [1], one line every 30 ms of match
/// time, record after record; shows a record's guide dialogue with the simulation held; and, with the
/// tutorial-debug switch, records the local controller's input into new records for the content folder.
/// </summary>
public sealed class MatchRecorder : IMatchRecorder
{
    public const string RecordName = "record{0}.txt";
    public const string RecordPath = "SceneFirstMatchPrefab";
    public const ulong LineMs = 30;
    public const string MatchPhaseEventMessage = "MatchPhaseEvent";

    private readonly MatchFlow match;
    private readonly IReadOnlyList<InputController> controllers;
    private readonly int localSide;
    private readonly Action<InputController, FrameInput> setInput;
    private readonly Func<string, string?> recordText;
    private readonly Queue<RecorderEvent> events = new();
    private readonly List<RecordedPlay> records = [];
    private readonly FrameInput frameInput = new();
    private RecordedPlay? current;
    private RecordedPlay? recording;
    private int next;
    private ulong startTime;
    private long applied = -1;
    private bool takenDone;
    private bool endQueued;
    private RecorderState beforeGuide;
    private int recordedCount;
    private int written;
    private int playedSide = -1;

    /// <param name="setInput">How an input line reaches a controller (the driver's <c>SetInput</c>).</param>
    /// <param name="recordText">A record's text by name, none when there is no such record.</param>
    public MatchRecorder(MatchFlow match, IReadOnlyList<InputController> controllers, int localSide, Action<InputController, FrameInput> setInput,
        Func<string, string?> recordText)
    {
        this.match = match;
        this.controllers = controllers;
        this.localSide = localSide;
        this.setInput = setInput;
        this.recordText = recordText;
    }

    public RecorderState RecorderState { get; private set; }
    public bool Enable { get; private set; }
    public bool noPass { get; private set; }
    public bool noPerk { get; private set; }
    public IReadOnlyList<RecordedPlay> Records => records;
    public RecordedPlay? Current => current;

    /// <summary>The reader's error for the first record it refused (asset and line), or none.</summary>
    public string? LoadError { get; private set; }

    /// <summary>The dialogue row a record names is shown here when its play starts (the HUD).</summary>
    public Action<int>? ShowGuide { get; set; }

    /// <summary>Where a closed recording is written ("record{i}.txt"); the development build's content folder.</summary>
    public string? RecordFolder { get; set; }

    /// <summary>The simulation's passes per frame are set here: 0 while a guide dialogue shows, 3 again after it.</summary>
    public Action<int>? SetProcessNum { get; set; }

    /// <summary>Whether the guide dialogue of an id lets a touch go on.</summary>
    public Func<int, bool>? GuideContinues { get; set; }

    /// <summary>Starts recording again at each set piece (the driver's switch).</summary>
    public bool StartRecordOnSetPiece { get; set; }

    /// <summary>The side a developer plays while recording with the tutorial-debug switch.</summary>
    public int DebugSide { get; set; }

    /// <summary>Reads "record0.txt", "record1.txt", … until one is missing; a malformed one stops the reading, with its error logged.</summary>
    public void Init()
    {
        records.Clear();
        LoadError = null;
        for (int i = 0; ; i++)
        {
            string name = string.Format(CultureInfo.InvariantCulture, RecordName, i);
            var text = recordText(name);
            if (text == null) break;
            try { records.Add(RecordedPlay.Parse(name, text)); }
            catch (FormatException e)
            {
                LoadError = e.Message;
                Engine.Logging.Log.Error("match recorder: " + e.Message);
                break;
            }
        }
        match.Recorder = this;
        Subscribe(true);
    }

    private PlayerEventHandler? goalHandler;
    private PlainEventHandler? setPieceHandler;

    // The event center's lists are class-wide: a recorder leaves them with its match (OnDestory), and once only.
    private void Subscribe(bool on)
    {
        // A recorder left subscribed by a match that ended without it answers no later match's events.
        goalHandler ??= scorer =>
        {
            if (ReferenceEquals(match.Recorder, this) && scorer != null && ReferenceEquals(scorer.GetTeam().GetMatch(), match)) OnGoal(match.LastScoringSide);
        };
        setPieceHandler ??= () =>
        {
            if (ReferenceEquals(match.Recorder, this)) OnSetPiece();
        };
        MatchEventCenter.GoalEvent -= goalHandler;
        MatchEventCenter.SetPiece -= setPieceHandler;
        if (!on) return;
        MatchEventCenter.GoalEvent += goalHandler;
        MatchEventCenter.SetPiece += setPieceHandler;
    }

    /// <summary>
    /// Marks the recorder in use and queues the event; a training preparation is made at once, in the step that
    /// asks for it, as it records nothing (made at a frame, the window's varying steps per frame would decide the match).
    /// </summary>
    public void AddRecorderEvent(RecorderEvent e)
    {
        Enable = true;
        if (e == RecorderEvent.PrepareTraining) PrepareTraining(match);
        else events.Enqueue(e);
    }

    /// <summary>The training preparation: the restart readied as an ordinary match readies it; nothing is recorded.</summary>
    public static void PrepareTraining(MatchFlow match)
    {
        ArgumentNullException.ThrowIfNull(match);
        match.Phases.ReadyTrainingRestart();
    }

    /// <summary>An unfinished playback stops here; whether the recorder is in use.</summary>
    public bool CheckEnable()
    {
        if (RecorderState is RecorderState.Playing or RecorderState.Paused && current != null && applied + 1 < current.Lines.Count) SetState(RecorderState.None);
        return Enable;
    }

    /// <summary>
    /// An idle recorder plays the next record at the coming set piece; whether it places the restart. With no record
    /// left, or while recording, the match places it: otherwise nobody would, and the restart would wait for ever.
    /// </summary>
    public bool PrepareSetPiece()
    {
        if (RecorderState == RecorderState.Recording) return false;
        if (RecorderState == RecorderState.None)
        {
            if (next >= records.Count) return false;
            AddRecorderEvent(RecorderEvent.StartPlay);
        }
        return true;
    }

    /// <summary>Once a frame: the queued events in order.</summary>
    public void Process()
    {
        while (events.Count > 0)
        {
            switch (events.Dequeue())
            {
                case RecorderEvent.StartPlay: StartPlay(); break;
                case RecorderEvent.StartRecord: StartRecord(); break;
                case RecorderEvent.NextRecord:
                    match.Phases.EndPeriodFromRecorder();
                    StartPlay();
                    break;
            }
        }
    }

    /// <summary>Once a pass of the step loop: the line due at this 30 ms reaches controller [1]; recording appends the local input.</summary>
    public void UpdateController()
    {
        ulong now = match.Time;
        if (now % LineMs != 0) return;
        if (RecorderState == RecorderState.Recording)
        {
            if (recording != null && (long)((now - startTime) / LineMs) >= recordedCount)
            {
                recording.Lines.Add(InputLine.Of(controllers[0]));
                recordedCount++;
            }
            return;
        }
        if (RecorderState is not (RecorderState.Playing or RecorderState.Paused) || current == null || now < startTime) return;
        long n = (long)((now - startTime) / LineMs);
        if (n <= applied) return;
        if (current.Taken >= 0 && !takenDone && now - startTime >= (ulong)current.Taken)
        {
            takenDone = true;
            match.Phases.SetPieceTaken();
            // A record that starts after a period's end (its playback ended the period) starts the ball again.
            if (!match.IsBallInPlay) match.ResumePlay();
        }
        if (n >= current.Lines.Count)
        {
            if (!endQueued) events.Enqueue(RecorderEvent.NextRecord);
            endQueued = true;
            applied = n;
            return;
        }
        var line = current.Lines[(int)n];
        frameInput.Reset();
        frameInput.buttons = line.Buttons;
        frameInput.dirX = line.DirX;
        frameInput.dirY = line.DirY;
        frameInput.swipe = line.Swipe;
        setInput(controllers[1], frameInput);
        applied = n;
    }

    /// <summary>A touch on the guide dialogue: when its row lets it go on, play resumes as it was.</summary>
    public void TouchGuide()
    {
        if (RecorderState != RecorderState.Guide) return;
        if (GuideContinues != null && current != null && !GuideContinues(current.Dialog)) return;
        SetState(beforeGuide);
        SetProcessNum?.Invoke(3);
    }

    /// <summary>A goal during playback: the message, and the record ends.</summary>
    public void OnGoal(int side)
    {
        if (RecorderState is not (RecorderState.Playing or RecorderState.Paused)) return;
        match.SendMessageCommand(MatchFlow.GoalScoredMessage, side);
        if (!endQueued) events.Enqueue(RecorderEvent.NextRecord);
        endQueued = true;
    }

    /// <summary>A set piece while recording closes the record, and starts the next when the driver asks for it.</summary>
    public void OnSetPiece()
    {
        if (RecorderState != RecorderState.Recording) return;
        CloseRecording();
        if (StartRecordOnSetPiece) AddRecorderEvent(RecorderEvent.StartRecord);
    }

    /// <summary>Closes the record being recorded now (written when a folder is set); nothing when none is.</summary>
    public void StopRecording()
    {
        if (RecorderState == RecorderState.Recording) CloseRecording();
    }

    public void OnDestory()
    {
        if (RecorderState == RecorderState.Recording) CloseRecording();
        events.Clear();
        Subscribe(false);
        if (ReferenceEquals(match.Recorder, this)) match.Recorder = null;
    }

    private void StartPlay()
    {
        if (next >= records.Count)
        {
            // The last record is over: the player's own controller takes his side back, in place of the recorded
            // one; left beside it, the recorded slot would keep its player, and a restart he takes would wait for ever.
            if (current != null && playedSide >= 0) match.AttachControllers();
            current = null;
            playedSide = -1;
            SetState(RecorderState.None);
            return;
        }
        var r = records[next++];
        current = r;
        int side = MatchSetting.Instance.TutorialDebug ? DebugSide : r.Side;
        playedSide = side;
        match.Phases.ArrangeForRecording(r.Ball, r.Taker, r.Time, side, true);
        noPass = r.NoPass;
        noPerk = r.NoPerk;
        startTime = match.Time;
        applied = -1;
        takenDone = endQueued = false;
        SetState(RecorderState.Playing);
        match.SendMessageCommand(MatchPhaseEventMessage, false);
        if (r.Dialog == 0) return;
        beforeGuide = RecorderState.Playing;
        SetState(RecorderState.Guide);
        SetProcessNum?.Invoke(0);
        ShowGuide?.Invoke(r.Dialog);
    }

    private void StartRecord()
    {
        if (!MatchSetting.Instance.TutorialDebug) return;
        // At a restart nobody holds the ball yet: its taker is the one recorded.
        var taker = match.BallOwner ?? match.Phases.GetSetPieceInfo().setPieceTaker;
        int takerId = taker?.GetPlayerData().DatabaseID ?? 0;
        var ball = match.Ball.CurrentPos;
        match.Phases.ArrangeForRecording(ball, takerId, match.Time, localSide, false);
        recording = new RecordedPlay { Name = RecordFileName(), Ball = ball, Taker = takerId, Time = match.Time, Side = localSide };
        startTime = match.Time;
        recordedCount = 0;
        SetState(RecorderState.Recording);
    }

    // Numbered after the records read and the ones written before.
    private string RecordFileName() => string.Format(CultureInfo.InvariantCulture, RecordName, records.Count + written);

    private void CloseRecording()
    {
        var r = recording;
        recording = null;
        SetState(RecorderState.None);
        if (r == null || RecordFolder == null) return;
        Directory.CreateDirectory(RecordFolder);
        File.WriteAllText(Path.Combine(RecordFolder, r.Name), r.Format());
        written++;
    }

    private void SetState(RecorderState state)
    {
        RecorderState = state;
        match.RecorderState = state;
    }
}
