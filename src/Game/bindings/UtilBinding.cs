/*
 * Publishes the static members of Util to scripts by chaining one entry per name onto a
 * ClassBuilder, most of them thin lambdas that forward their arguments. RegisterEnumerations and
 * Register are separate steps, and both throw unless a module is open on the ScriptState. Entries
 * that take a path for GetFileText, FileSize, WriteFile or CreateDirectory pass it through
 * Confined first; because that call is an argument of the Util call, a refusal throws before the
 * Util member starts. Confined checks a null path as the empty string, but hands an accepted path
 * on exactly as the script wrote it.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Engine.Widgets;
using Game.Data;
using Game.Framework.Scenes;
using Game.Framework.Startup;
using Game.UI;

namespace Game.Bindings;

/// <summary>
/// The framework's utility library as <c>LuaFramework.Util</c>: every member static but <c>New</c>. The file
/// functions act only inside the data folder and the packed content: a script that names any other path gets a
/// script error naming it (logged too), and nothing is touched.
/// </summary>
public static class UtilBinding
{
    /// <summary>The enumerations the members take: the loading stage of <c>SetProgressText</c>.</summary>
    public static void RegisterEnumerations(ScriptState s) => s.Enum<LoadStage>(Profile.P19);

    /// <summary>
    /// Forms under one name are chosen by argument count, then by type tests in the order listed,
    /// so forms that share a count carry Tested and their order matters. SetProgressText shows both
    /// steps: three arguments choose between TextWidget and UiText, two arguments choose between
    /// the same types and supply 0f as the value, and one argument goes to the form that takes only
    /// the value. A name can be claimed once per class, so a repeated entry throws during
    /// registration. StaticVar entries without a setter are read-only and call their getter on
    /// every access; End must stay last because it publishes the class.
    /// </summary>
    public static void Register(ScriptState s) => s.Class<Util>(Profile.P19)
        .Method("Int", Form.S((object? o) => Util.Int(o!)))
        .Method("Float", Form.S((object? o) => Util.Float(o!)))
        .Method("Long", Form.S((object? o) => Util.Long(o!)))
        .Method("Random", Form.S((int min, int max) => Util.Random(min, max)))
        .Method("Randomf", Form.S((float min, float max) => Util.Randomf(min, max)))
        .Method("Uid", Form.S((string? uid) => Util.Uid(uid!)))
        .Method("GetTime", Form.S(Util.GetTime))
        .Method("GetLength", Form.S((string? str) => GetLength(str)))
        .Method("Child",
            Form.S((Node? go, string? path) => Util.Child(go, path!)).Tested(1, 2),
            Form.S((Component? go, string? path) => Util.Child(go, path!)).Tested(1, 2))
        .Method("Peer",
            Form.S((Node? go, string? path) => Util.Peer(go, path!)).Tested(1, 2),
            Form.S((Component? go, string? path) => Util.Peer(go, path!)).Tested(1, 2))
        .Method("md5", Form.S((string? source) => Util.md5(source!)))
        // Its own refusal already fails with the "md5file() fail" text.
        .Method("md5file", Form.S((string? file) => Util.md5file(file!)))
        .Method("ClearChild", Form.S((Node? go) => Util.ClearChild(go)))
        .Method("ChangeTransLayer", Form.S((Node? go, int layer) => Util.ChangeTransLayer(go, layer)))
        .Method("ClearMemory", Form.S(Util.ClearMemory))
        .Method("GetRelativePath", Form.S(Util.GetRelativePath))
        .Method("GetFileText", Form.S((string? path) => Util.GetFileText(Confined(path, writable: false, "GetFileText"))))
        .Method("FileSize", Form.S((string? path) => Util.FileSize(Confined(path, writable: false, "FileSize"))))
        .Method("WriteFile", Form.S((string? content, string? fileName) => Util.WriteFile(content!, Confined(fileName, writable: true, "WriteFile"))))
        .Method("AppContentPath", Form.S(() => Util.AppContentPath))
        .Method("LogD", Form.S((string? str) => Util.LogD(str!)))
        .Method("LogWarning", Form.S((string? str) => Util.LogWarning(str!)))
        .Method("LogError", Form.S((string? str) => Util.LogError(str!)))
        .Method("FormatMatchTime", Form.S((ulong ms) => Util.FormatMatchTime(ms)))
        .Method("GetShowTimesec", Form.S((ulong ms) => Util.GetShowTimesec(ms)))
        .Method("GetShowTimemin", Form.S((ulong ms) => Util.GetShowTimemin(ms)))
        .Method("GetMatchTimeByShowTime", Form.S((int minutes) => Util.GetMatchTimeByShowTime(minutes)))
        .Method("CheckRuntimeFile", Form.S(Util.CheckRuntimeFile))
        .Method("CallMethod", Form.SVarArgs((string? module, string? func, object?[]? rest) => Util.CallMethod(module!, func!, rest ?? [])))
        .Method("CheckEnvironment", Form.S(Util.CheckEnvironment))
        .Method("GetStage", Form.S((float value) => Util.GetStage(value)))
        .Method("SetProgressValue",
            Form.S((SliderWidget? slider, ProgressInfo? info, float real) => Util.SetProgressValue(slider!, info!, real)).Tested(1, 3),
            Form.S((UiProgressBar? bar, ProgressInfo? info, float real) => Util.SetProgressValue(bar!, info!, real)).Tested(1, 3))
        .Method("SetProgressText",
            Form.S((TextWidget? label, LoadStage stage, float value) => Util.SetProgressText(label!, stage, value)).Tested(1, 3),
            Form.S((UiText? field, LoadStage stage, float value) => Util.SetProgressText(field!, stage, value)).Tested(1, 3),
            Form.S((TextWidget? label, LoadStage stage) => Util.SetProgressText(label!, stage, 0f)).Tested(1, 2),
            Form.S((UiText? field, LoadStage stage) => Util.SetProgressText(field!, stage, 0f)).Tested(1, 2),
            Form.S((float value) => Util.SetProgressText(value)))
        .Method("GetSixDimensionDic", Form.S(Util.GetSixDimensionDic))
        .Method("ReverToColor", Form.S((List<int>? list) => Util.ReverToColor(list)))
        .Method("RemoveNumber", Form.S((string? key) => Util.RemoveNumber(key!)))
        .Method("TryGetIntValue", Form.S((LuaTable? table, string? key) => { using (table) return Util.TryGetIntValue(table!, key!); }))
        .Method("TryGetBooleanValue", Form.S((LuaTable? table, string? key) => { using (table) return Util.TryGetBooleanValue(table!, key!); }))
        .Method("TryGetIntArrayValue", Form.S((LuaTable? table, string? key, int defaultLength) =>
        {
            // The lambda owns the LuaTable wrapper made for this call, and the using statement
            // disposes it whether the Util member returns or throws. The return value is computed
            // before the disposal, so the member may read the table freely but must not keep it
            // for later use. A null table does not fail at the using statement, which skips
            // disposal for null; the null reaches the Util member instead. TryGetIntValue and
            // TryGetBooleanValue above follow the same pattern, and a new entry that takes a
            // LuaTable only to read it should do so too.
            using (table) return Util.TryGetIntArrayValue(table!, key!, defaultLength);
        }))
        .Method("GetSize", Form.S((float kilobytes) => Util.GetSize(kilobytes)))
        .Method("CreateDirectory", Form.S((string? filePath) =>
        {
            // Nothing to create for no path; any other path must lie inside the content folders.
            if (!string.IsNullOrEmpty(filePath)) Util.CreateDirectory(Confined(filePath, writable: true, "CreateDirectory"));
        }))
        .Method("Resize", Form.S((Texture2D? source, int width, int height) => Util.Resize(source!, width, height)))
        .Method("GetCombineShirtName", Form.S((TeamData? team, string? num, bool isKeeper) => Util.GetCombineShirtName(team!, num!, isKeeper)))
        .Ctor(Form.S(() => new Util()))
        .Text()
        .StaticVar<object?>("StageValue", () => Util.StageValue, v => Util.StageValue = ScriptArrays.Ints(v, "StageValue")!)
        .StaticVar("DataPath", () => Util.DataPath)
        .StaticVar("DataPathMain", () => Util.DataPathMain)
        .StaticVar("DataPathPlayerModel", () => Util.DataPathPlayerModel)
        .StaticVar("NetAvailable", () => Util.NetAvailable)
        .StaticVar("IsWifi", () => Util.IsWifi)
        .End();

    // A null string fails, as the member says; the empty string is 0.
    private static int GetLength(string? str) => str == null ? throw new ArgumentNullException(nameof(str)) : Util.GetLength(str);

    /// <summary>
    /// The path when it lies inside the content folders; otherwise the refusal (which the check logs) becomes the
    /// script's error, before the member runs.
    /// </summary>
    private static string Confined(string? path, bool writable, string operation) =>
        Util.TryConfine(path ?? "", writable, operation, out _)
            ? path!
            : throw new UnauthorizedAccessException($"Util.{operation}: refused a path outside the content folders: {path}");
}
