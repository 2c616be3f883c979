using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine.Rendering;
using Engine.Core;
using Engine.Logging;
using Engine.Maths;
using Engine.Storage;
using Engine.UI;
using Engine.Widgets;
using Config;
using Game.Bindings;
using Game.Data;
using Game.Framework.Core;
using Game.Framework.Startup;
using Game.Match.Sim;
using Game.UI;
using Game.Utilities;

namespace Game.Framework.Scenes;

/// <summary>
/// Small operations shared by the framework, the match code, the views and the scripts. The scripts see
/// every public member except <c>SetValue</c>, <c>Add</c> and <c>Get</c> under the same name, so the
/// names stay as they are. File operations act only inside the content folders. All members are static;
/// an instance (the scripts' <c>New</c>) holds nothing.
/// </summary>
public sealed class Util
{
    private sealed class State
    {
        public readonly StringBuilder stringBuilder = new(150);
        public string timeStr = "";
        public int[] StageValue = [0, 30, 60, 80, 99, 100];
        public string[]? loadStageTxt;
        public string[]? loadResTxt;
        public Dictionary<int, Dictionary<int, int>>? sixDimensionDic;
    }

    private static readonly ContextLocal<State> Shared = new(() => new State());
    private static State S => Shared.Value;

    // ---- data folders ----

    /// <summary>
    /// The writable content folder: the per-user data folder + "scripts/luaframework/" on every platform we
    /// build, never the package's content. It holds nothing else, because a repair deletes it whole.
    /// </summary>
    public static string DataPath => AppPaths.PersistentData + "/" + AppConst.AppName.ToLowerInvariant() + "/";

    public static string DataPathMain => DataPath + "main/";

    public static string DataPathPlayerModel => DataPath + "playermodel/";

    /// <summary>The read-only content packed with the application.</summary>
    public static string AppContentPath => Application.StreamingAssetsFolder + "/";

    public static string GetRelativePath() => "file://" + Application.StreamingAssetsFolder + "/";

    /// <summary>Creates the directory part of the path when it is missing.</summary>
    public static void CreateDirectory(string filePath)
    {
        if (!TryConfine(filePath, writable: true, nameof(CreateDirectory), out var full)) return;
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
    }

    // ---- script calls ----

    /// <summary>Calls the script function "module.func"; without a script host nothing happens and the result is null.</summary>
    public static object?[]? CallMethod(string module, string func, params object?[] args)
    {
        if (AppFacade.Instance.GetManager<object>(ManagerName.Lua) is not IScriptHost host) return null;
        return host.CallFunction(module + "." + func, args ?? []);
    }

    public static void ClearMemory()
    {
        GC.Collect();
        if (AppFacade.Instance.GetManager<object>(ManagerName.Lua) is IScriptHost host) host.LuaGC();
    }

    public static bool CheckEnvironment() => true;

    /// <summary>0: the editor checks do not apply outside the editor.</summary>
    public static int CheckRuntimeFile() => 0;

    // ---- match clock ----

    /// <summary>How much faster the shown clock runs than match time.</summary>
    private static int MatchTimeSpeed => GameDefines.kMatchTimeSpeed;

    public static string FormatMatchTime(ulong ms) => FormatMatchTime(ms, MatchTimeSpeed);

    internal static string FormatMatchTime(ulong ms, int speed)
    {
        ulong t = unchecked(ms * (ulong)speed);
        ulong m = t / 60000;
        int s = unchecked((int)(t / 1000)) % 60;
        string text = m < 10
            ? (s < 10 ? "0" + Num(m) + ":0" + Num(s) : "0" + Num(m) + ":" + Num(s))
            : (s < 10 ? Num(m) + ":0" + Num(s) : Num(m) + ":" + Num(s));
        S.timeStr = text;
        return text;
    }

    /// <summary>The last text of <see cref="FormatMatchTime(ulong)"/>.</summary>
    public static string timeStr => S.timeStr;

    private static string Num(ulong v) => v.ToString(CultureInfo.InvariantCulture);
    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    public static int GetShowTimesec(ulong ms) => GetShowTimesec(ms, MatchTimeSpeed);

    internal static int GetShowTimesec(ulong ms, int speed) => unchecked((int)(ms * (ulong)speed / 1000));

    public static int GetShowTimemin(ulong ms) => GetShowTimemin(ms, MatchTimeSpeed);

    internal static int GetShowTimemin(ulong ms, int speed) => unchecked((int)(ms * (ulong)speed / 60000));

    /// <summary>Match milliseconds of a shown minute; 0 when the speed is 0 and for negative minutes.</summary>
    public static ulong GetMatchTimeByShowTime(int minutes) => GetMatchTimeByShowTime(minutes, MatchTimeSpeed);

    internal static ulong GetMatchTimeByShowTime(int minutes, int speed)
    {
        // A negative minute would wrap to an absurd unsigned time.
        if (speed <= 0 || minutes <= 0) return 0;
        return (ulong)minutes * 60000UL / (ulong)speed;
    }

    /// <summary>Milliseconds since 1970-01-01 UTC.</summary>
    public static long GetTime() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    // ---- files, hashing, sizes ----

    public static string md5(string source)
    {
        var hash = MD5.HashData(Encoding.UTF8.GetBytes(source));
        var sb = new StringBuilder(32);
        foreach (var b in hash) sb.Append(b.ToString("x", CultureInfo.InvariantCulture).PadLeft(2, '0'));
        return sb.ToString().PadLeft(32, '0');
    }

    public static string md5file(string file)
    {
        try
        {
            if (!TryConfine(file, writable: false, nameof(md5file), out var full))
                throw new UnauthorizedAccessException("path outside the content folders: " + file);
            using var stream = File.OpenRead(full);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    /// <summary>The whole file as text; null for a path outside the content folders.</summary>
    public static string? GetFileText(string path) =>
        TryConfine(path, writable: false, nameof(GetFileText), out var full) ? File.ReadAllText(full) : null;

    /// <summary>Replaces the file with the content and one line break.</summary>
    public static void WriteFile(string content, string fileName)
    {
        if (!TryConfine(fileName, writable: true, nameof(WriteFile), out var full)) return;
        if (File.Exists(full)) File.Delete(full);
        using var writer = File.CreateText(full);
        writer.Write(content);
        writer.Write('\n');
    }

    /// <summary>Bytes of a file, or of everything below a directory; 0 for a path outside the content folders.</summary>
    public static long FileSize(string path)
    {
        if (!TryConfine(path, writable: false, nameof(FileSize), out var full)) return 0;
        if (Directory.Exists(full)) return DirectorySize(new DirectoryInfo(full));
        return new FileInfo(full).Length;
    }

    private static long DirectorySize(DirectoryInfo dir)
    {
        long sum = 0;
        foreach (var f in dir.EnumerateFiles()) sum += f.Length;
        foreach (var d in dir.EnumerateDirectories()) sum += DirectorySize(d);
        return sum;
    }

    /// <summary>A size in kilobytes as megabytes or gigabytes with two decimals: 1536 gives "1.50MB".</summary>
    public static string GetSize(float kilobytes)
    {
        float value;
        string unit;
        if (kilobytes < 1048576f)
        {
            value = kilobytes / 1024f;
            unit = "MB";
        }
        else
        {
            value = kilobytes / 1048576f;
            unit = "GB";
        }
        return string.Format(CultureInfo.InvariantCulture, "{0}{1}", value.ToString("0.00", CultureInfo.InvariantCulture), unit);
    }

    /// <summary>Some reachability; an update root on the local disk or on this machine counts as reachable.</summary>
    public static bool NetAvailable =>
        Startup.UpdateRoot.IsLocal(Startup.UpdateRoot.Current) || Application.NetworkReach != NetworkReachKind.None;

    public static bool IsWifi => Application.NetworkReach == NetworkReachKind.LocalNetwork;

    // ---- scene objects ----

    public static Node? Child(Node? go, string subnode) => go == null ? null : go.Find(subnode);

    public static Node? Child(Component? c, string subnode) => c == null ? null : c.Node.Find(subnode);

    public static Node? Peer(Node? go, string subnode)
    {
        if (go == null) return null;
        var parent = go.Parent;
        return parent == null ? null : parent.Find(subnode);
    }

    public static Node? Peer(Component? c, string subnode) => c == null ? null : Peer(c.Node, subnode);

    /// <summary>Destroys every child, last to first (at the end of the frame).</summary>
    public static void ClearChild(Node? go)
    {
        if (go == null) return;
        for (int i = go.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(go.GetChild(i));
    }

    public static void ChangeTransLayer(Node? go, int layer)
    {
        if (go == null) return;
        Node.SetLayerRecursively(go, layer);
    }

    /// <summary>Replaces every component <typeparamref name="T"/> of the object by a new one.</summary>
    public static T? Add<T>(Node? go) where T : Component, new()
    {
        if (go == null) return null;
        var old = new List<T>();
        go.GetComponents(old);
        foreach (var c in old) EngineObject.Destroy(c);
        return go.AddComponent<T>();
    }

    public static T? Add<T>(Component? c) where T : Component, new() => c == null ? null : Add<T>(c.Node);

    /// <summary>Component <typeparamref name="T"/> of the descendant at the path; a missing path is an error.</summary>
    public static T? Get<T>(Component client, string subnode) where T : class
    {
        var node = client.Node.Find(subnode);
        if (node == null) throw new ArgumentException($"Util.Get: no node at \"{subnode}\" under {client.Node.Name}");
        return node.GetComponent<T>();
    }

    public static T? Get<T>(Node? go, string subnode) where T : class
    {
        if (go == null) return null;
        var node = go.Find(subnode);
        return node == null ? null : node.GetComponent<T>();
    }

    /// <summary>
    /// A new texture of the given size with the source drawn into it by point sampling (the source is
    /// switched to point filtering, as a blit through a render target would leave it).
    /// </summary>
    public static Texture2D Resize(Texture2D source, int width, int height)
    {
        source.Filter = FilterMode.Point;
        var src = source.GetPixels();
        var dst = new Color32[width * height];
        for (int y = 0; y < height; y++)
        {
            int sy = Math.Min(source.Height - 1, (int)((y + 0.5f) * source.Height / height));
            for (int x = 0; x < width; x++)
            {
                int sx = Math.Min(source.Width - 1, (int)((x + 0.5f) * source.Width / width));
                dst[y * width + x] = src[sy * source.Width + sx];
            }
        }
        var result = new Texture2D(width, height) { Filter = FilterMode.Point };
        result.SetPixels(dst);
        result.Upload();
        return result;
    }

    // ---- conversions ----

    public static int Int(object o) => Convert.ToInt32(o, CultureInfo.InvariantCulture);

    public static long Long(object o) => Convert.ToInt64(o, CultureInfo.InvariantCulture);

    /// <summary>Converted and rounded to two decimals, ties to even.</summary>
    public static float Float(object o) => (float)Math.Round(Convert.ToSingle(o, CultureInfo.InvariantCulture), 2, MidpointRounding.ToEven);

    /// <summary>Presentation random integer in [min, max).</summary>
    public static int Random(int min, int max) => EngineRandom.Range(min, max);

    /// <summary>Presentation random float in [min, max].</summary>
    public static float Randomf(float min, float max) => EngineRandom.Range(min, max);

    /// <summary>The text after the last "_", or the text itself.</summary>
    public static string Uid(string uid)
    {
        int i = uid.LastIndexOf('_');
        return i < 0 ? uid : uid[(i + 1)..];
    }

    /// <summary>Display length: 1 per 7-bit ASCII character other than "?", else 2.</summary>
    public static int GetLength(string? str)
    {
        if (string.IsNullOrEmpty(str)) return 0;
        int n = 0;
        foreach (char ch in str) n += ch < 128 && ch != '?' ? 1 : 2;
        return n;
    }

    public static string RemoveNumber(string str)
    {
        var sb = new StringBuilder(str.Length);
        foreach (char ch in str)
            if (ch is < '0' or > '9') sb.Append(ch);
        return sb.ToString();
    }

    /// <summary>An (r, g, b) list of 0..255 as an opaque colour; anything else is opaque red.</summary>
    public static Color ReverToColor(IReadOnlyList<int>? list)
    {
        if (list == null || list.Count != 3)
        {
            LogD("颜色错误");
            return Color.Red;
        }
        return new Color(list[0] / 255f, list[1] / 255f, list[2] / 255f, 1f);
    }

    /// <summary>The value under the key as an int; 0 when absent.</summary>
    public static int TryGetIntValue(LuaTable table, string key)
    {
        var v = table[key];
        return v == null ? 0 : Convert.ToInt32(v, CultureInfo.InvariantCulture);
    }

    /// <summary>The value under the key as a truth value; false when absent.</summary>
    public static bool TryGetBooleanValue(LuaTable table, string key)
    {
        var v = table[key];
        return v != null && Convert.ToBoolean(v, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The list part of the table under the key as ints. Absent or empty: null when
    /// <paramref name="defaultLength"/> is below 1, else that many zeros.
    /// </summary>
    public static int[]? TryGetIntArrayValue(LuaTable table, string key, int defaultLength)
    {
        var v = table[key];
        if (v != null)
        {
            if (v is not LuaTable list) throw new InvalidCastException($"TryGetIntArrayValue: \"{key}\" holds a {v.GetType().Name}, not a table");
            using (list)
            {
                int n = list.Length;
                if (n > 0)
                {
                    var result = new int[n];
                    for (int i = 0; i < n; i++) result[i] = Convert.ToInt32(list[i + 1], CultureInfo.InvariantCulture);
                    return result;
                }
            }
        }
        return defaultLength < 1 ? null : new int[defaultLength];
    }

    /// <summary>
    /// The six-dimension map of the configuration's property list, built on first use; while no
    /// configuration is loaded the map is empty and built again on the next call.
    /// </summary>
    public static Dictionary<int, Dictionary<int, int>> GetSixDimensionDic()
    {
        var state = S;
        if (state.sixDimensionDic != null) return state.sixDimensionDic;
        var table = ConfigMgr.Instance.Table;
        if (table == null) return [];
        return state.sixDimensionDic = BuildSixDimensionDic(table.PropertyList, name => (int)GameDefines.GetStatFromString(name));
    }

    /// <summary>"{shirt}_{icon}_{num}.png", with the keeper's shirt for a keeper.</summary>
    public static string GetCombineShirtName(TeamData team, string num, bool isKeeper)
    {
        var sb = S.stringBuilder;
        sb.Clear();
        sb.Append(isKeeper ? team.KeeperShirt : team.Shirt).Append('_').Append(team.Icon.ToString(CultureInfo.InvariantCulture)).Append('_').Append(num).Append(".png");
        return sb.ToString();
    }

    /// <summary>
    /// The six-dimension map of the property list: for every record of type 1 with a stat type, outer key
    /// stat type − 1, inner entry stat of the property name → property value. A stat named twice under one
    /// stat type is a content error.
    /// </summary>
    internal static Dictionary<int, Dictionary<int, int>> BuildSixDimensionDic(IEnumerable<Config.PropertyListDefine> records, Func<string, int> statOf)
    {
        var map = new Dictionary<int, Dictionary<int, int>>();
        foreach (var r in records)
        {
            if (r.PropertyType != 1 || r.StatType == 0) continue;
            int outer = r.StatType - 1;
            if (!map.TryGetValue(outer, out var inner)) map[outer] = inner = [];
            int stat = statOf(r.PropertyName);
            if (!inner.TryAdd(stat, r.PropertyValue))
                throw new InvalidOperationException($"PropertyList {r.ID}: stat {r.PropertyName} appears twice under stat type {r.StatType}");
        }
        return map;
    }

    // ---- loading progress ----

    /// <summary>Stage bounds of <see cref="GetStage"/>; the scripts may replace them.</summary>
    public static int[] StageValue
    {
        get => S.StageValue;
        set => S.StageValue = value;
    }

    /// <summary>The stage i (0..4) with StageValue[i] ≤ value &lt; StageValue[i+1]; 0 when there is none.</summary>
    public static int GetStage(float value)
    {
        var bounds = S.StageValue;
        for (int i = 0; i < 5 && i + 1 < bounds.Length; i++)
            if (bounds[i] <= value && value < bounds[i + 1]) return i;
        return 0;
    }

    /// <summary>Advances a smoothed progress display toward the real progress (0–100) by this frame's time.</summary>
    public static float SetValue(ProgressInfo info, float realProgress) => SetValue(info, realProgress, Time.DeltaTime, DateTime.Now);

    internal static float SetValue(ProgressInfo info, float real, float dt, DateTime now)
    {
        if (info.currentValue < 10f)
        {
            info.currentValue += info.defaultSpeed * dt;
            return info.currentValue;
        }
        float old = info.lastRealProgress;
        info.lastRealProgress = real;
        if (real >= info.currentValue && real - info.currentValue > 5f)
        {
            float seconds = (float)Math.Truncate((now - info.startTime).TotalSeconds);
            float t = Math.Clamp(seconds / info.catchUpSeconds, 0f, 1f);
            info.currentValue += (real - info.currentValue) * t;
        }
        else if (dt > 0f)
        {
            // A frame without time (time scale 0) has no rate; dividing by it would poison the display.
            float rate = real > 99f ? info.defaultSpeed : (real - old) / dt;
            info.currentValue += rate * 0.5f * dt;
        }
        return info.currentValue;
    }

    /// <summary>Moves a slider (0..1) to the smoothed progress.</summary>
    public static void SetProgressValue(SliderWidget slider, ProgressInfo info, float realProgress) =>
        slider.Value = SetValue(info, realProgress) / 100f;

    /// <summary>Moves a toolkit progress bar (0..100) to the smoothed progress.</summary>
    public static void SetProgressValue(UiProgressBar bar, ProgressInfo info, float realProgress) =>
        bar.Value = SetValue(info, realProgress);

    /// <summary>Shows the stage text on a text widget; the value may be a fraction of one.</summary>
    public static void SetProgressText(TextWidget text, LoadStage stage, float value)
    {
        var t = StageText(textWidgetVariant: true, stage, value);
        if (t != null) text.Text = t;
    }

    /// <summary>Shows the stage text on a toolkit text field; the value is a percentage.</summary>
    public static void SetProgressText(UiText text, LoadStage stage, float value)
    {
        var t = StageText(textWidgetVariant: false, stage, value);
        if (t != null) text.Text = t;
    }

    /// <summary>
    /// The text a progress label shows for a stage, or null to leave it as it is. The first variant used
    /// fixes the list for good: the text-widget variant the pre-match list, the toolkit variant the
    /// training list. The text-widget variant takes fractions (0.01..100 exclusive) as parts of one.
    /// </summary>
    internal static string? StageText(bool textWidgetVariant, LoadStage stage, float value)
    {
        var texts = S.loadStageTxt ??= textWidgetVariant ? LoadingTexts.PreMatchTexts : LoadingTexts.TrainingTexts;
        if (stage != LoadStage.Init)
            return (uint)stage < (uint)texts.Length ? texts[(int)stage] : null;
        if (textWidgetVariant && value > 0.01f && value < 100f) value *= 100f;
        if (value < 33f) return texts[2];
        if (value >= 33f && value < 66f) return texts[3];
        if (value >= 66f) return texts[4];
        return null; // NaN compares with nothing
    }

    /// <summary>Keeps the training list; nothing shows it.</summary>
    public static void SetProgressText(float value) => S.loadResTxt = LoadingTexts.TrainingTexts;

    internal static string[]? loadResTxt => S.loadResTxt;

    // ---- logging ----

    /// <summary>Debug output of the game log: silent unless verbose logging is compiled in.</summary>
    public static void LogD(string str) => GameLog.Log(str);

    public static void LogWarning(string str) => GameLog.Log(str);

    public static void LogError(string str) => Log.Error(str);

    // ---- path confinement ----

    /// <summary>
    /// The one gate of every file operation: the path must lie inside the writable content folder, or,
    /// for reading, inside the packed content. Relative paths are taken inside the writable folder.
    /// A refused path is logged with the operation and the call does nothing.
    /// </summary>
    internal static bool TryConfine(string path, bool writable, string operation, out string fullPath)
    {
        if (ConfinedTo(path, DataPath, out fullPath)) return true;
        if (!writable && Path.IsPathRooted(path) && ConfinedTo(path, AppContentPath, out fullPath)) return true;
        Log.Error($"Util.{operation}: refused a path outside the content folders: {path}");
        fullPath = "";
        return false;
    }

    private static bool ConfinedTo(string path, string root, out string fullPath)
    {
        fullPath = "";
        if (string.IsNullOrEmpty(path)) return false;
        string rootFull = Path.GetFullPath(root);
        if (!Path.IsPathRooted(path))
        {
            // Names from outside: the engine's confinement rules, taken inside the root.
            if (SafePath.Problem(path) != null || !SafePath.TryResolve(rootFull, path, out var resolved)) return false;
            fullPath = resolved;
            return true;
        }
        // A full native path may use the platform's own separator; a ".." in it is refused before
        // normalising could hide it.
        string text = OperatingSystem.IsWindows() ? path.Replace('\\', '/') : path;
        if (text.Contains('\0') || text.Contains('\\')) return false;
        foreach (var segment in text.Split('/'))
            if (segment == "..") return false;
        string candidate = Path.GetFullPath(text);
        if (!SafePath.IsUnder(rootFull, candidate)) return false;
        fullPath = candidate;
        return true;
    }
}
