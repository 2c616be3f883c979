using System.Globalization;
using Config;
using Engine.Core;
using Engine.Logging;
using Game.Framework.Core;
using Game.Framework.Startup;

namespace Game.Framework.Resources;

/// <summary>
/// Finds the configuration file, has the worker thread read it and hands the table to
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

    /// <summary>The read in flight (or the last one): done once the worker has read the file and posted the result.</summary>
    public Task PendingRead { get; private set; } = Task.CompletedTask;

    public void LoadAsset()
    {
        path = AppConst.DebugMode
            ? string.Format(CultureInfo.InvariantCulture, "{0}{1}", Application.DataFolder, ConfigLoader.DebugFile)
            : Path.Combine(Game.Framework.Scenes.Util.DataPath, ConfigLoader.DataFile);
        BeginReadBin();
    }

    /// <summary>Queues the read of <see cref="FilePath"/> on the worker; this request's result comes back here.</summary>
    public void BeginReadBin()
    {
        if (ThreadManager is not { } worker)
        {
            Log.Error($"{ManagerName.Config}: no {ManagerName.Thread} to read {path}");
            return;
        }
        PendingRead = worker.AddEvent(new WorkerRequest(WorkerRequest.ReadConfigBin, path), OnThreadCompleted);
    }

    /// <summary>On the main thread: hands the tables (or none) to <see cref="ConfigMgr"/>.</summary>
    public void OnThreadCompleted(NotiData data)
    {
        if (data.name != WorkerRequest.ReadConfigBin) return;
        ConfigMgr.Instance.ReadBinDone(data.table);
        if (data.configResult is not { } result) return;
        LastResult = result;
        ReadCompleted?.Invoke(result);
    }

    public Table? GetTable() => ConfigMgr.Instance.Table;
}
