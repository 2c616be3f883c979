using System.Globalization;
using Config;
using Engine.Core;
using Game.Framework.Core;

namespace Game.Framework.Resources;

/// <summary>
/// Finds the configuration file, has it read off the main thread and hands the table to
/// <see cref="ConfigMgr"/>; the start-up then polls <see cref="ConfigMgr.Initdone"/> once per frame.
/// </summary>
public class ConfigManager : Manager
{
    private string path = "";

    /// <summary>The file last asked for.</summary>
    public string FilePath => path;

    /// <summary>The outcome of the last read, failures included, so the start-up can say what went wrong.</summary>
    public ConfigLoadResult? LastResult { get; private set; }

    /// <summary>Raised on the main thread after every read, with its table or its error.</summary>
    public event Action<ConfigLoadResult>? ReadCompleted;

    /// <summary>The read in flight (or the last one).</summary>
    public Task PendingRead { get; private set; } = Task.CompletedTask;

    public void LoadAsset()
    {
        path = AppConst.DebugMode
            ? string.Format(CultureInfo.InvariantCulture, "{0}{1}", Application.DataFolder, ConfigLoader.DebugFile)
            : Path.Combine(Game.Framework.Scenes.Util.DataPath, ConfigLoader.DataFile);
        BeginReadBin();
    }

    /// <summary>Queues the read of <see cref="FilePath"/>; this request's completion is its own.</summary>
    public void BeginReadBin() => PendingRead = ConfigLoader.BeginRead(path, OnThreadCompleted);

    public void OnThreadCompleted(ConfigLoadResult data)
    {
        if (data.Name != ConfigLoadResult.NoticeName) return;
        LastResult = data;
        ConfigMgr.Instance.ReadBinDone(data.Table);
        ReadCompleted?.Invoke(data);
    }

    public Table? GetTable() => ConfigMgr.Instance.Table;
}
