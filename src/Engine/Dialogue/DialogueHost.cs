using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Logging;
using Engine.Tweens;
using Engine.Widgets;

namespace Engine.Dialogue;

/// <summary>How subtitles move on: on their own (Never), only with continue (Always), or either (Optional).</summary>
public enum ContinueMode { Never, Always, Optional }

public sealed class DialogueOptions
{
    /// <summary>Seconds the choice menu waits before it takes the first answer; 0 waits for ever.</summary>
    public float ChoiceTimeout { get; set; }
    public ContinueMode ContinueMode { get; set; } = ContinueMode.Always;
    /// <summary>Typing speed of subtitles; 0 shows a line at once.</summary>
    public float CharsPerSecond { get; set; } = 40f;
    /// <summary>How long a subtitle stays when it moves on by itself: at least this …</summary>
    public float MinSubtitleSeconds { get; set; } = 2f;
    /// <summary>… and this much per character.</summary>
    public float SecondsPerChar { get; set; } = 0.05f;
}

/// <summary>
/// Runs conversations of a <see cref="ConversationBook"/>: shows each entry's subtitle, plays its sequence, offers
/// the choice menu where an entry has several links, and moves on with continue, a choice, a time-out or on its own.
/// Sequence commands other than the built-in "MoveTo" are components registered as "SequencerCommand" + name.
/// </summary>
public sealed class DialogueHost : Component
{
    private sealed class Slot
    {
        public DialogueHost? Host;
    }

    private static readonly ConditionalWeakTable<EngineContext, Slot> Hosts = new();
    private readonly Dictionary<string, string> _variables = new(StringComparer.Ordinal);
    private readonly List<SequencerCommand> _commands = [];
    private readonly List<SequenceError> _errors = [];
    private readonly List<DialogueEntry> _responses = [];
    private string _line = "";
    private float _typed, _shownFor, _menuFor;
    private bool _menuOpen;

    /// <summary>The host enabled last in this game.</summary>
    public static DialogueHost? Instance => Hosts.TryGetValue(EngineContext.Current, out var s) && s.Host.Alive() ? s.Host : null;

    public ConversationBook Book { get; set; } = new();
    public DialogueOptions Options { get; } = new();
    public SubtitlePanel? Subtitles { get; set; }
    public ChoiceMenu? Menu { get; set; }

    public Conversation? Active { get; private set; }
    public DialogueEntry? Current { get; private set; }
    public Node? Actor { get; private set; }
    public Node? Conversant { get; private set; }
    public bool IsActive => Active != null;
    public bool IsTyping => Current != null && _typed < _line.Length;
    public bool IsChoosing => _menuOpen;
    public IReadOnlyList<DialogueEntry> Responses => _responses;

    /// <summary>An entry's subtitle went up.</summary>
    public event Action<DialogueEntry>? LineShown;
    /// <summary>A command of a sequence ran (built-in or registered), after its start step.</summary>
    public event Action<SequenceStep>? CommandRun;
    public event Action<Conversation>? ConversationEnded;

    protected override void OnEnable() => Hosts.GetOrCreateValue(EngineContext.Current).Host = this;

    /// <summary>Starts the conversation of that title at its first entry; an unknown title is reported and starts nothing.</summary>
    public void Begin(string title, Node? actor = null, Node? conversant = null)
    {
        var c = Book.Find(title ?? "");
        if (c == null)
        {
            Log.Error($"dialogue on '{Node.Name}': there is no conversation \"{title}\"", this);
            return;
        }
        if (Active != null) End();
        Active = c;
        Actor = actor;
        Conversant = conversant;
        Show(c.Entries[0], 0);
    }

    /// <summary>Stops the active conversation; the subtitle and the menu go away.</summary>
    public void End()
    {
        var c = Active;
        if (c == null) return;
        Active = null;
        Current = null;
        CloseMenu();
        Subtitles?.Hide();
        try { ConversationEnded?.Invoke(c); }
        catch (Exception e) { Log.Exception(e, this); }
    }

    public void SetVariable(string name, string value) => _variables[name] = value ?? "";

    public string? GetVariable(string name) => _variables.GetValueOrDefault(name);

    /// <summary>Moves the active conversation to the entry with that ID; an unknown ID is reported and changes nothing.</summary>
    public void JumpTo(int entryId)
    {
        if (Active == null)
        {
            Log.Error($"dialogue on '{Node.Name}': no conversation runs, so entry {entryId} cannot be shown", this);
            return;
        }
        var e = Active.Find(entryId);
        if (e == null)
        {
            Log.Error($"dialogue on '{Node.Name}': conversation \"{Active.Title}\" has no entry {entryId}", this);
            return;
        }
        CloseMenu();
        Show(e, 0);
    }

    /// <summary>
    /// The continue press: finishes a subtitle still being typed; otherwise, with the continue control's skip flag on,
    /// raises its own event; otherwise moves the conversation on.
    /// </summary>
    public void Continue(ContinueControl? from = null)
    {
        if (Current == null || _menuOpen) return;
        if (IsTyping)
        {
            _typed = _line.Length;
            Subtitles?.SetVisibleText(_line);
            return;
        }
        if (from != null && from.Skip)
        {
            from.RaiseContinued();
            return;
        }
        Advance();
    }

    /// <summary>Takes answer <paramref name="index"/> of the open menu.</summary>
    public void Choose(int index)
    {
        if (!_menuOpen || index < 0 || index >= _responses.Count) return;
        var e = _responses[index];
        CloseMenu();
        Show(e, 0);
    }

    /// <summary>Runs each command of the text; a broken or unknown one is reported with the text and its position, and the rest still run.</summary>
    public void PlaySequence(string sequence)
    {
        if (string.IsNullOrWhiteSpace(sequence)) return;
        _errors.Clear();
        var steps = SequenceParser.Parse(sequence, _errors);
        foreach (var err in _errors) Log.Error($"sequence \"{sequence}\" at {err.Position}: {err.Message}", this);
        foreach (var step in steps) Run(sequence, step);
    }

    private void Run(string sequence, SequenceStep step)
    {
        if (step.Name == "MoveTo")
        {
            MoveTo(sequence, step);
            Ran(step);
            return;
        }
        var type = ComponentRegistry.Find("SequencerCommand" + step.Name);
        if (type == null || !typeof(SequencerCommand).IsAssignableFrom(type))
        {
            Log.Error($"sequence \"{sequence}\" at {step.Position}: unknown command '{step.Name}'", this);
            return;
        }
        var cmd = (SequencerCommand)Node.AddComponent(type);
        _commands.Add(cmd);
        try { cmd.Begin(this, [.. step.Parameters]); }
        catch (Exception e)
        {
            Log.Error($"sequence \"{sequence}\" at {step.Position}: {step.Name} failed: {e.Message}", this);
            _commands.Remove(cmd);
            Destroy(cmd);
            return;
        }
        Ran(step);
    }

    private void Ran(SequenceStep step)
    {
        try { CommandRun?.Invoke(step); }
        catch (Exception e) { Log.Exception(e, this); }
    }

    // MoveTo(mark, subject[, seconds]): the object named subject goes to where the object named mark stands.
    private void MoveTo(string sequence, SequenceStep step)
    {
        var p = step.Parameters;
        var mark = p.Count > 0 ? Node.FindByName(p[0]) : null;
        var subject = p.Count > 1 ? Node.FindByName(p[1]) : null;
        if (mark == null || subject == null)
        {
            Log.Error($"sequence \"{sequence}\" at {step.Position}: MoveTo needs a mark and a subject in the scene ({string.Join(", ", p)})", this);
            return;
        }
        float seconds = p.Count > 2 && float.TryParse(p[2], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 0f;
        if (seconds > 0) Tweens.Tweens.Move(subject, mark.Position, seconds);
        else subject.Position = mark.Position;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < _commands.Count; i++)
        {
            var cmd = _commands[i];
            if (cmd.Alive())
            {
                try { cmd.Frame(); }
                catch (Exception e)
                {
                    Log.Error($"sequence command {cmd.GetType().Name} failed: {e.Message}", this);
                    cmd.ForceFinish();
                }
                if (!cmd.IsFinished) continue;
                Destroy(cmd);
            }
            _commands.RemoveAt(i--);
        }
        if (Current == null) return;
        if (_menuOpen)
        {
            _menuFor += dt;
            if (Options.ChoiceTimeout > 0 && _menuFor >= Options.ChoiceTimeout) Choose(0);
            return;
        }
        if (IsTyping)
        {
            int before = (int)_typed;
            _typed = Options.CharsPerSecond <= 0 ? _line.Length : Math.Min(_line.Length, _typed + dt * Options.CharsPerSecond);
            if ((int)_typed != before) Subtitles?.SetVisibleText(_line[..(int)_typed]);
            return;
        }
        _shownFor += dt;
        if (Options.ContinueMode != ContinueMode.Always && _shownFor >= Math.Max(Options.MinSubtitleSeconds, _line.Length * Options.SecondsPerChar))
            Advance();
    }

    protected override void OnDestroy()
    {
        foreach (var c in _commands)
            if (c.Alive()) Destroy(c);
        _commands.Clear();
    }

    private void Advance()
    {
        var e = Current;
        if (e == null || Active == null) return;
        if (e.Links.Length == 0)
        {
            End();
            return;
        }
        if (e.Links.Length == 1)
        {
            Show(Active.Find(e.Links[0])!, 0);
            return;
        }
        _responses.Clear();
        foreach (int id in e.Links) _responses.Add(Active.Find(id)!);
        _menuOpen = true;
        _menuFor = 0;
        Menu?.Show(this, _responses);
    }

    private void CloseMenu()
    {
        _menuOpen = false;
        _responses.Clear();
        Menu?.Hide();
    }

    private void Show(DialogueEntry e, int depth)
    {
        Current = e;
        _line = Substitute(e.Text);
        _typed = Options.CharsPerSecond <= 0 ? _line.Length : 0;
        _shownFor = 0;
        Subtitles?.Show(e.Actor, _line, _line[..(int)_typed]);
        PlaySequence(e.Sequence);
        if (!ReferenceEquals(Current, e)) return;       // the sequence moved on
        try { LineShown?.Invoke(e); }
        catch (Exception ex) { Log.Exception(ex, this); }
        // An entry without text is a junction: it moves on at once (a loop of them stops after a few steps).
        if (_line.Length == 0 && e.Links.Length == 1 && depth < 16 && Active?.Find(e.Links[0]) is { } next) Show(next, depth + 1);
    }

    // "[var=Name]" in a line becomes the variable's value.
    private string Substitute(string text)
    {
        int at = text.IndexOf("[var=", StringComparison.Ordinal);
        if (at < 0) return text;
        var sb = new System.Text.StringBuilder();
        int from = 0;
        while (at >= 0)
        {
            int close = text.IndexOf(']', at);
            if (close < 0) break;
            sb.Append(text, from, at - from).Append(_variables.GetValueOrDefault(text[(at + 5)..close], ""));
            from = close + 1;
            at = text.IndexOf("[var=", from, StringComparison.Ordinal);
        }
        return sb.Append(text, from, text.Length - from).ToString();
    }
}

/// <summary>The subtitle: the speaker's name and the line as typed so far.</summary>
public sealed class SubtitlePanel : Component
{
    public TextWidget? SpeakerText { get; set; }
    public TextWidget? LineText { get; set; }
    public string Speaker { get; private set; } = "";
    public string FullText { get; private set; } = "";
    public string VisibleText { get; private set; } = "";

    public void Show(string speaker, string full, string visible)
    {
        Speaker = speaker;
        FullText = full;
        Node.SetActive(true);
        if (SpeakerText.Alive()) SpeakerText!.Text = speaker;
        SetVisibleText(visible);
    }

    public void SetVisibleText(string visible)
    {
        VisibleText = visible;
        if (LineText.Alive()) LineText!.Text = visible;
    }

    public void Hide() => Node.SetActive(false);
}

/// <summary>The continue button: a press goes to the host; with <see cref="Skip"/> on, a finished line fires <see cref="Continued"/> instead of moving on.</summary>
public sealed class ContinueControl : Component
{
    public bool Skip { get; set; }
    public event Action? Continued;

    /// <summary>The host this button drives; the game's last enabled host when unset.</summary>
    public DialogueHost? Host { get; set; }

    public void OnContinue() => (Host.Alive() ? Host : DialogueHost.Instance)?.Continue(this);

    internal void RaiseContinued()
    {
        try { Continued?.Invoke(); }
        catch (Exception e) { Log.Exception(e, this); }
    }
}

/// <summary>The answers of a choice: one button per response under this node, labelled with its menu text.</summary>
public sealed class ChoiceMenu : Component
{
    private readonly List<ButtonWidget> _buttons = [];
    private DialogueHost? _host;

    public IReadOnlyList<ButtonWidget> Buttons => _buttons;

    public void Show(DialogueHost host, IReadOnlyList<DialogueEntry> responses)
    {
        _host = host;
        Node.SetActive(true);
        while (_buttons.Count < responses.Count)
        {
            var b = new Node("Response" + _buttons.Count);
            b.SetParent(Node, worldPositionStays: false);
            b.AddComponent<CanvasRect>().Size = new System.Numerics.Vector2(360, 40);
            b.AddComponent<ImageWidget>();
            var button = b.AddComponent<ButtonWidget>();
            var label = new Node("Label");
            label.SetParent(b, worldPositionStays: false);
            label.AddComponent<CanvasRect>().Size = new System.Numerics.Vector2(340, 36);
            label.AddComponent<TextWidget>();
            int index = _buttons.Count;
            button.Clicked += () => _host?.Choose(index);
            _buttons.Add(button);
        }
        for (int i = 0; i < _buttons.Count; i++)
        {
            var n = _buttons[i].Node;
            bool used = i < responses.Count;
            n.SetActive(used);
            if (!used) continue;
            n.LocalPosition = new System.Numerics.Vector3(0, -i * 48, 0);
            var text = n.GetComponentInChildren<TextWidget>(includeInactive: true);
            if (text != null) text.Text = responses[i].MenuText.Length > 0 ? responses[i].MenuText : responses[i].Text;
        }
    }

    public void Hide() => Node.SetActive(false);
}
