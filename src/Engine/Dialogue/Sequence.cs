using System.Globalization;
using Engine.Core;

namespace Engine.Dialogue;

/// <summary>One command of a sequence text: its name, its parameters (trimmed, empty ones kept) and where it starts.</summary>
public sealed class SequenceStep(string name, string[] parameters, int position)
{
    public string Name { get; } = name;
    public IReadOnlyList<string> Parameters { get; } = parameters;
    public int Position { get; } = position;
}

/// <summary>What is wrong with a sequence text and at which character (0-based).</summary>
public readonly record struct SequenceError(int Position, string Message);

/// <summary>
/// Reads sequence texts: <c>Name(p1, p2, …);</c> commands one after another. Parameters are split at commas outside
/// brackets and trimmed. A broken command is reported and skipped up to its ';'; the commands after it still count.
/// </summary>
public static class SequenceParser
{
    public static List<SequenceStep> Parse(string? text, List<SequenceError>? errors = null)
    {
        var steps = new List<SequenceStep>();
        if (string.IsNullOrEmpty(text)) return steps;
        var args = new List<string>();
        int i = 0, n = text.Length;
        while (i < n)
        {
            while (i < n && (char.IsWhiteSpace(text[i]) || text[i] == ';')) i++;
            if (i >= n) break;
            int start = i;
            while (i < n && text[i] != '(' && text[i] != ';' && text[i] != ')') i++;
            string name = text[start..i].Trim();
            if (i >= n || text[i] != '(')
            {
                errors?.Add(new SequenceError(start, name.Length == 0 ? "a command without a name" : $"'{name}' has no '('"));
                i = SkipPast(text, i);
                continue;
            }
            if (name.Length == 0)
            {
                errors?.Add(new SequenceError(start, "a command without a name"));
                i = SkipPast(text, i);
                continue;
            }
            int open = i, close = CloseOf(text, open);
            if (close == -1)
            {
                errors?.Add(new SequenceError(open, $"'{name}(' is never closed"));
                break;
            }
            if (close < 0)
            {
                errors?.Add(new SequenceError(open, $"the brackets of '{name}(' do not match"));
                i = SkipPast(text, open);
                continue;
            }
            args.Clear();
            SplitParameters(text, open + 1, close, args);
            steps.Add(new SequenceStep(name, [.. args], start));
            i = close + 1;
        }
        return steps;
    }

    // The bracket that closes the one at 'open', counting (), [] and {}; -1 when the text ends first, -2 when brackets cross.
    private static int CloseOf(string text, int open)
    {
        int depth = 0;
        for (int i = open; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch is '(' or '[' or '{') depth++;
            else if (ch is ')' or ']' or '}')
            {
                if (--depth == 0) return ch == ')' ? i : -2;
            }
        }
        return -1;
    }

    private static void SplitParameters(string text, int from, int to, List<string> result)
    {
        if (text.AsSpan(from, to - from).Trim().Length == 0) return;
        int depth = 0, start = from;
        for (int i = from; i < to; i++)
        {
            char ch = text[i];
            if (ch is '(' or '[' or '{') depth++;
            else if (ch is ')' or ']' or '}') depth--;
            else if (ch == ',' && depth == 0)
            {
                result.Add(text[start..i].Trim());
                start = i + 1;
            }
        }
        result.Add(text[start..to].Trim());
    }

    private static int SkipPast(string text, int i)
    {
        while (i < text.Length && text[i] != ';') i++;
        return i + 1;
    }
}

/// <summary>
/// A command of the sequences beyond the built-in ones, registered as a component named "SequencerCommand" + its
/// name. The host makes one per use: <see cref="OnStart"/> runs at once, <see cref="OnFrame"/> every frame after
/// until <see cref="Finish"/>, then the command is destroyed.
/// </summary>
public abstract class SequencerCommand : Component
{
    private string[] _params = [];

    public bool IsFinished { get; private set; }

    /// <summary>The host that runs this command.</summary>
    public DialogueHost? Host { get; private set; }

    public int ParamCount => _params.Length;

    /// <summary>Parameter i as text; null when the sequence gave fewer.</summary>
    protected string? Param(int i) => i >= 0 && i < _params.Length ? _params[i] : null;

    protected bool ParamBool(int i, bool def) => bool.TryParse(Param(i), out var b) ? b : def;

    protected float ParamFloat(int i, float def) =>
        float.TryParse(Param(i), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : def;

    protected void Finish() => IsFinished = true;

    protected virtual void OnStart() { }

    protected virtual void OnFrame() { }

    internal void Begin(DialogueHost host, string[] parameters)
    {
        Host = host;
        _params = parameters;
        OnStart();
    }

    internal void ForceFinish() => IsFinished = true;

    internal void Frame()
    {
        if (!IsFinished) OnFrame();
    }
}
