using System.Globalization;
using Engine.Assets;
using Engine.Core;
using Game.Framework.Resources;
using Game.Match.Flow;
using Game.Match.Sim;
using Game.UI;

namespace Game.Framework.Match;

/// <summary>
/// The scripted first match: a match definition that names a recording plays its records through the match
/// recorder, from the first kick-off on. The records come from the first match's scene bundle, as the match scene
/// loaded it, else from the packed bundle itself (the "--match" runs, which load no scene). A record missing or
/// refused by the reader stops the set-up, naming the file.
/// </summary>
public static class ScriptedFirstMatch
{
    /// <summary>The first-match definition of our configuration.</summary>
    public const int Define = 23;

    public static string BundleFile => SceneBattleResManager.BundleFile(MatchRecorder.RecordPath);

    /// <summary>The record texts by name and where they are read from.</summary>
    public static (Func<string, string?> Texts, string Source) RecordTexts()
    {
        if (SceneBattleResManager.inst is { } res && res.Assetbundles.ContainsKey(BundleFile))
            return (name => res.GetRecordText(name, MatchRecorder.RecordPath)?.Text, BundleFile);
        // Read whole and let go at once: the bundle is no one's to keep.
        string path = Path.Combine(Application.StreamingAssetsFolder, BundleFile);
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        if (File.Exists(path) && AssetBundle.LoadFromFile(path) is { } bundle)
        {
            try
            {
                foreach (var e in bundle.Entries)
                    if (bundle.LoadAsset(e.Name) is TextAsset t) texts[e.Name] = t.Text;
            }
            finally { bundle.Unload(true); }
        }
        return (name => texts.TryGetValue(name, out var t) ? t : null, path);
    }

    /// <summary>
    /// The recorder of a match whose definition names a recording, its records read and its first play queued for the
    /// first frame of play; the HUD, when there is one, shows its dialogues and hands it the touches on them.
    /// </summary>
    /// <exception cref="InvalidDataException">the first record is missing, or a record is refused: the message names the file</exception>
    public static MatchRecorder Start(MatchFlow match, Launch driver, MatchPanelView? hud, int localSide)
    {
        ArgumentNullException.ThrowIfNull(match);
        ArgumentNullException.ThrowIfNull(driver);
        var (texts, source) = RecordTexts();
        var table = Config.ConfigMgr.Instance.Table;
        var recorder = new MatchRecorder(match, driver.Controllers, localSide, driver.SetInput, texts)
        {
            // Held from this frame on, and kept held by the frames after it until the touch.
            SetProcessNum = n => (driver.ProcessNum, driver.ProcessNumNew) = (n, n),
            GuideContinues = id => table?.FirstMatchGuide.Find(r => r.ID == id) is { Continue: true },
            DebugSide = Core.MainManager.Instance?.debugSideID ?? 0,
        };
        recorder.Init();
        string? fault = recorder.LoadError != null ? "the record " + recorder.LoadError
            : recorder.Records.Count == 0 ? string.Format(CultureInfo.InvariantCulture, "the first record {0} is missing", string.Format(CultureInfo.InvariantCulture, MatchRecorder.RecordName, 0))
            : null;
        if (fault != null)
        {
            recorder.OnDestory();
            throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture,
                $"match definition {MatchSetting.Instance.MatchDefineID} plays the recording '{MatchSetting.Instance.RecorderProcess}': {fault} (in {source})"));
        }
        hud?.FollowRecorder(recorder);
        driver.MatchRecorder = recorder;
        recorder.AddRecorderEvent(RecorderEvent.StartPlay);
        return recorder;
    }
}
