using System.Globalization;
using Config;
using Engine.Assets;
using Engine.Logging;
using Engine.Maths;
using Game.Framework.Core;

namespace Game.Data;

/// <summary>
/// The table of localised texts, loaded from the "localization" bundle. A missing key shows as
/// "[NoDefine]" and the key, so gaps are visible on screen.
/// </summary>
public sealed class LTLocalization
{
    public const string FILE_Path = "Assets/Localization";
    public const string FILE_Name = "Localization";
    public const string FILE_NameLower = "localization";
    public const string NoDefine = "[NoDefine]";

    // The shown text of each missing key, made once: a key looked up every time something happens in a match (a
    // routine's name) would build its string anew there. Looked up from the simulation's thread and the main one.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> missingTexts = new(StringComparer.Ordinal);

    private static LTLocalization? mInstance;
    public static string languageName = "chinese";
    public static string FGUIFileName = "fguichinese.xml";

    /// <summary>Opens the "localization" bundle; the data folder's copy unless set. None when it cannot be read.</summary>
    public static Func<AssetBundle?>? BundleSource;

    /// <summary>Receives the user-interface toolkit's translation file when the bundle holds one.</summary>
    public static Action<string>? UiTranslationLoaded;

    private readonly Dictionary<string, string> textData = new(StringComparer.Ordinal);
    private const int lineStart = 1;

    public static LTLocalization? Current => mInstance;

    public int Count => textData.Count;

    public IEnumerable<string> Keys => textData.Keys;

    /// <summary>A new table from the bundle; in debug mode it stays empty. False when no bundle can be read.</summary>
    public static bool Init()
    {
        mInstance = new LTLocalization();
        if (AppConst.DebugMode) return true;
        var bundle = (BundleSource ?? DefaultBundle)();
        if (bundle == null) return false;
        try
        {
            string tableName = languageName.ToLowerInvariant() + ".csv";
            string? tableText = null;
            foreach (var entry in bundle.Entries)
            {
                if (entry.Name.Contains(tableName, StringComparison.Ordinal)) tableText = ReadText(bundle, entry.Name);
                else if (entry.Name.Contains(FGUIFileName, StringComparison.Ordinal) && ReadText(bundle, entry.Name) is { } xml) UiTranslationLoaded?.Invoke(xml);
            }
            if (tableText != null)
            {
                var (_, stop) = mInstance.Parse(tableText);
                if (stop != 0) Log.Warning($"多语言表{languageName}第{stop}行报错!");
            }
        }
        finally
        {
            bundle.Unload(true);
        }
        return true;
    }

    private static string? ReadText(AssetBundle bundle, string name) => bundle.LoadAsset<TextAsset>(name)?.Text.TrimStart('\uFEFF');

    private static AssetBundle? DefaultBundle()
    {
        var path = Framework.Scenes.Util.DataPath + FILE_NameLower + AppConst.ExtName;
        return File.Exists(path) ? AssetBundle.LoadFromFile(path) : null;
    }

    /// <summary>Parses a table into this instance. Returns the number of data lines read before a stop, and the stop's line (0 when none).</summary>
    public (int Read, int StoppedAtLine) Parse(string text)
    {
        textData.Clear();
        // Lines end at CR LF when the file has any, else at LF; nothing else splits a line.
        var lines = text.Contains("\r\n", StringComparison.Ordinal) ? text.Split("\r\n") : text.Split('\n');
        int read = 0;
        for (int i = lineStart; i < lines.Length; i++)
        {
            string line = ConfigMgr.NewLineHandle(lines[i]);
            if (line.Length == 0 || line == " ") continue;
            int comma = line.IndexOf(',', StringComparison.Ordinal);
            if (comma < 0 || !textData.TryAdd(line[..comma], line[(comma + 1)..]))
            {
                // Reported through the discarded debug channel as well; the caller's build check reports the stop.
                return (read, i + 1);
            }
            read++;
        }
        return (read, 0);
    }

    public static string GetText(string key)
    {
        if (mInstance == null && !Init())
            Log.Error("Error 多语言表尚未初始化 key = " + key);
        if (mInstance != null && mInstance.textData.TryGetValue(key, out var text)) return text;
        return missingTexts.GetOrAdd(key, static k => NoDefine + k);
    }

    public static void Clear() => mInstance?.textData.Clear();

    /// <summary>The text of a key the table holds; false (and nothing logged) for any other.</summary>
    public static bool TryGetText(string key, out string text)
    {
        if (mInstance == null) Init();
        if (mInstance != null && mInstance.textData.TryGetValue(key, out var found))
        {
            text = found;
            return true;
        }
        text = key;
        return false;
    }

    /// <summary>
    /// A club's or player's name as the screen shows it: a name that is a key of the table shows its text; a name
    /// made of a key, a blank and more (a squad player named after his club, "Club_1 7") shows the key's text and
    /// the rest; any other name shows as it stands.
    /// </summary>
    public static string ShownName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return name ?? "";
        if (TryGetText(name, out var text)) return text;
        int blank = name.IndexOf(' ', StringComparison.Ordinal);
        if (blank > 0 && TryGetText(name[..blank], out var head)) return head + name[blank..];
        return name;
    }
}

/// <summary>The quality colours, as colours and as hexadecimal texts, with a look-up by name.</summary>
public static class ColorConst
{
    public static readonly Color WhiteDim = new(0.59607846f, 0.59607846f, 0.59607846f);
    public static readonly Color White = new(1f, 1f, 1f);
    public static readonly Color GreenDim = new(0.2f, 0.4f, 0.2f);
    public static readonly Color Green = new(0.2f, 0.8f, 0.2f);
    public static readonly Color BlueDim = new(0f, 0.29803923f, 0.5019608f);
    public static readonly Color Blue = new(0f, 0.6f, 1f);
    public static readonly Color PurpleDim = new(0.3254902f, 0f, 0.5019608f);
    public static readonly Color Purple = new(0.6666667f, 0f, 1f);
    public static readonly Color YellowDim = new(0.5019608f, 0.43137255f, 0.101960786f);
    public static readonly Color Yellow = new(1f, 0.8666667f, 0.2f);
    public static readonly Color RedDim = new(0.4f, 0.2f, 0.2f);
    public static readonly Color Red = new(0.8f, 0.2f, 0.2f);
    public static readonly Color OrangeDim = new(0.5019608f, 0.29803923f, 0.101960786f);
    public static readonly Color Orange = new(1f, 0.6f, 0.2f);
    public static readonly Color LightBlack = new(0f, 0f, 0f, 0.35f);

    public const string WhiteDimX = "989898", WhiteX = "ffffff", GreenDimX = "336633", GreenX = "33cc33", BlueDimX = "004c80",
        BlueX = "0099ff", PurpleDimX = "530080", PurpleX = "aa00ff", YellowDimX = "806e1a", YellowX = "ffdd33",
        RedDimX = "663333", RedX = "cc3333", OrangeDimX = "804c1a", OrangeX = "ff9933";

    /// <summary>The colour of a name, compared without case; any other name gives white.</summary>
    public static Color GetColor(string? name) => (name ?? "").ToLowerInvariant() switch
    {
        "whitedim" => WhiteDim,
        "white" => White,
        "greendim" => GreenDim,
        "green" => Green,
        "bluedim" => BlueDim,
        "blue" => Blue,
        "purpledim" => PurpleDim,
        "purple" => Purple,
        "yellowdim" => YellowDim,
        "yellow" => Yellow,
        "reddim" => RedDim,
        "red" => Red,
        "orangedim" => OrangeDim,
        "orange" => Orange,
        _ => White,
    };
}
