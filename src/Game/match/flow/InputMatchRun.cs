using System.Globalization;
using Game.Match.Presentation;

namespace Game.Match.Flow;

/// <summary>
/// A headless friendly whose side 0 is played from input lines, one per input frame (three steps): from a
/// key script, recorded as it goes, or from a record played back. With a rewind every K input frames it does
/// what online reconciliation does: it predicts three input frames on neutral input, rolls the match and the
/// controller back to before them and plays them again on the real input. Any of these runs of one seed and
/// one input ends in one state.
/// </summary>
public sealed class InputMatchRun
{
    /// <summary>Input frames predicted in one window.</summary>
    public const int PredictedFrames = 3;

    private readonly Func<int, InputLine> source;
    private readonly InputLine[] window = new InputLine[PredictedFrames];
    private readonly ulong[] frameEnds = new ulong[PredictedFrames];
    private int frame;

    public HeadlessMatch Headless { get; }
    public MatchFlow Match => Headless.Match;
    public PlayedController Local { get; } = new();

    /// <summary>Every input line played, in order, when recording.</summary>
    public List<InputLine>? Recorded { get; init; }

    /// <summary>Predict and roll back every this many input frames; 0 never.</summary>
    public int RewindEvery { get; init; }

    /// <summary>Scripted play at the start of input frame n, before its input (a predicted frame too): what the players' bodies cannot do yet.</summary>
    public Action<MatchFlow, int>? Scripted { get; init; }

    /// <summary>Rollbacks made so far.</summary>
    public int Rollbacks { get; private set; }

    /// <param name="source">The real input of input frame n (0 first); it throws when there is none.</param>
    public InputMatchRun(uint seed, Func<int, InputLine> source, Players.Anim.AnimationLibrary? library = null, Players.Body.BodyShape? shape = null)
    {
        this.source = source;
        Headless = new HeadlessMatch(seed, [Local], userSide: true, library: library, shape: shape);
        // No driver: the controller asks this match for the buttons a restart presses for the user.
        Local.Match = Headless.Match;
    }

    /// <summary>A key script in the KEY@FROM-UNTIL form, counted in input frames.</summary>
    public static Func<int, InputLine> FromScript(ScriptedController script) => n =>
    {
        script.Advance(n);
        return InputLine.Of(script);
    };

    /// <summary>A record played back; a match that outlasts it is an error naming the record and its end.</summary>
    public static Func<int, InputLine> FromRecord(string name, IReadOnlyList<InputLine> lines) => n =>
        n < lines.Count ? lines[n] : throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
            "{0}: line {1}: the input record ends before the match (input frame {1} has no line)", name, lines.Count + 1, n + 1));

    /// <summary>Frames up to the final whistle; past the step limit an error naming where the match stands.</summary>
    public void Run()
    {
        while (!Match.Finished)
        {
            Headless.CheckLimit(Headless.Steps);
            Advance(int.MaxValue);
        }
    }

    /// <summary>Runs n input frames (or to the end).</summary>
    public void Run(int frames)
    {
        int until = frame + frames;
        while (frame < until && !Match.Finished) Advance(until);
    }

    // A window never runs past the last frame asked for.
    private void Advance(int until)
    {
        if (RewindEvery > 0 && frame > 0 && frame % RewindEvery == 0 && until - frame >= PredictedFrames)
        {
            for (int i = 0; i < PredictedFrames; i++) window[i] = source(frame + i);
            Predict();
            return;
        }
        Play(source(frame));
    }

    private void Play(InputLine line)
    {
        Recorded?.Add(line);
        Scripted?.Invoke(Match, frame);
        Local.Play(line);
        Headless.Frame();
        frame++;
    }

    // Neutral input for the window's frames, with a snapshot of the present and one after each predicted
    // step's first half; then back to the present and the same steps again on the real input, frame by frame,
    // as a reconciliation re-simulates: the pacing has already run, the steps up to its time are due. As the
    // driver does, nothing is predicted out of open play, and a window stops where play stops.
    private void Predict()
    {
        var m = Match;
        int predicted = 0;
        if (m.InPlay)
        {
            m.TakeSnap();
            Local.TakeSnap();
            m.Predicting = true;
            while (predicted < PredictedFrames && m.InPlay)
            {
                Scripted?.Invoke(m, frame + predicted);
                Local.Play(InputLine.Neutral);
                Headless.Frame();
                frameEnds[predicted++] = m.Time;
            }
            m.Predicting = false;
            m.RestoreSnap(oldest: true, keepBallHistory: true);
            Local.RestoreSnap(oldest: true);
            m.ResetSnap();
            Local.ResetSnap();
            Rollbacks++;
        }
        for (int f = 0; f < PredictedFrames; f++)
        {
            if (f >= predicted)
            {
                if (!m.Finished) Play(window[f]);
                continue;
            }
            Recorded?.Add(window[f]);
            Scripted?.Invoke(m, frame);
            Local.Play(window[f]);
            while (m.Time < frameEnds[f] && !m.HasEnded)
            {
                m.PreStep();
                m.Process();
            }
            frame++;
        }
    }
}
