using System.Globalization;
using Game.Maths;

namespace Game.Match.Sim;

/// <summary>Who helps a user-played side. Nothing assigns it, so it stays <see cref="Off"/>.</summary>
public enum AssistMode
{
    Off = 0,
    Tactical = 1,
    AI = 2,
}

/// <summary>
/// Tuning values by text key: one dictionary of texts and one of SFix values, read with a default that
/// applies when the key is absent. Keys are compared ordinally.
/// </summary>
public sealed class PropertyBag
{
    private static readonly string EmptyName = "";

    public string name = EmptyName;
    private readonly Dictionary<string, string> texts = new(300, StringComparer.Ordinal);
    private readonly Dictionary<string, SFix> fixes = new(300, StringComparer.Ordinal);

    /// <summary>
    /// The text of key parsed as a decimal 32-bit integer, or def when the key is absent. A present key
    /// whose text is no integer raises a <see cref="FormatException"/> naming the key.
    /// </summary>
    public int GetInt(string key, int def)
    {
        if (!texts.TryGetValue(key, out var text)) return def;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) return v;
        throw new FormatException($"gameplay setting \"{key}\" = \"{text}\" is not an integer");
    }

    public SFix GetFix(string key) => GetFix(key, SFix.kZero);

    public SFix GetFix(string key, SFix def) => fixes.TryGetValue(key, out var v) ? v : def;

    public void SetFix(string key, SFix value) => fixes[key] = value;

    public void SetText(string key, string value) => texts[key] = value;

    /// <summary>The SFix dictionary itself.</summary>
    public Dictionary<string, SFix> GetFixes() => fixes;

    /// <summary>The text dictionary itself (filled by the team and tactic set-up).</summary>
    public Dictionary<string, string> GetTexts() => texts;

    public void ClearTexts() => texts.Clear();

    /// <summary>Takes other's name and exactly its entries, texts first.</summary>
    public void CopyFrom(PropertyBag other)
    {
        name = other.name;
        texts.Clear();
        fixes.Clear();
        foreach (var kv in other.texts) texts.Add(kv.Key, kv.Value);
        foreach (var kv in other.fixes) fixes.Add(kv.Key, kv.Value);
    }
}

/// <summary>The process-wide gameplay tuning ("gameplay_…" keys) every part of the simulation reads.</summary>
public sealed class GameplaySettings
{
    private static readonly GameplaySettings s_instance = new();

    private readonly PropertyBag properties = new();
    private readonly AssistMode assistMode = AssistMode.Off;

    private GameplaySettings() { }

    public static GameplaySettings Instance() => s_instance;

    public PropertyBag GetProperties() => properties;

    public AssistMode GetAssistMode() => assistMode;

    /// <summary>Callers skip a processing step when this is false; it never is.</summary>
    public bool IsProcessingEnabled() => true;

    /// <summary>Callers add diagnostic checks only when this is true; it never is.</summary>
    public bool IsDebugMode() => false;

    /// <summary>A debug report hook; it does nothing.</summary>
    public void ReportPosition(IMatchContext? match, SRawVector3 position, int a, int b) { }
}
