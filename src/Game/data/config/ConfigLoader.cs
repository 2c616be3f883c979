using Engine.Logging;
using Engine.Threading;

namespace Config;

/// <summary>The outcome of one read of the configuration file: the table, or none and why.</summary>
public sealed class ConfigLoadResult(string path, Table? table, HeaderResult header, string? error)
{
    /// <summary>The name of the worker's notice for a configuration read.</summary>
    public const string NoticeName = "ReadConfigBin";

    public string Name => NoticeName;
    public string Path { get; } = path;

    /// <summary>The complete table; none when the read failed (never a part of one).</summary>
    public Table? Table { get; } = table;

    public HeaderResult Header { get; } = header;

    /// <summary>What failed and where, for the start-up's message; none on success.</summary>
    public string? Error { get; } = error;

    public bool Succeeded => Table != null;
}

/// <summary>Reads the configuration file off the main thread and hands the result back.</summary>
public static class ConfigLoader
{
    /// <summary>Below the writable data folder.</summary>
    public const string DataFile = "config/configdata.bin";

    /// <summary>After the application data folder, in the authoring environment.</summary>
    public const string DebugFile = "/Config/BIN/ConfigData.bin";

    /// <summary>Reads and decodes a file. Never throws for a missing, unreadable or corrupt file.</summary>
    public static ConfigLoadResult ReadFile(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new ConfigLoadResult(path, null, HeaderResult.OK, $"{path}: cannot read the configuration file: {e.Message}");
        }
        return Read(data, path);
    }

    /// <summary>Checks the header and decodes the body. The table is returned only when every row and index is complete.</summary>
    public static ConfigLoadResult Read(byte[] data, string path = "")
    {
        var reader = new TableReader(data);
        var table = new Table();
        HeaderResult header = HeaderResult.OK;
        try
        {
            header = reader.CheckHeader(table.GetBuildID());
            if (header != HeaderResult.OK)
                return new ConfigLoadResult(path, null, header, $"{path}: configuration file refused: {header}");
            Table.Deserialize(table, reader);
            return new ConfigLoadResult(path, table, header, null);
        }
        catch (TableReadException e)
        {
            var where = e.Position >= 0 ? $" at byte {e.Position}" : "";
            return new ConfigLoadResult(path, null, header, $"{path}: {e.Message}{where}");
        }
    }

    private static readonly object Gate = new();
    private static Task _tail = Task.CompletedTask;

    /// <summary>
    /// Reads off the main thread; then <paramref name="completion"/> runs through <paramref name="post"/>
    /// (the main-thread queue by default) for every outcome, failures included. Each call carries its own
    /// completion. Reads run one at a time in call order, so a later load's table is never replaced by an
    /// earlier one's.
    /// </summary>
    public static Task BeginRead(string path, Action<ConfigLoadResult> completion, Action<Action>? post = null)
    {
        ArgumentNullException.ThrowIfNull(completion);
        post ??= MainThread.Post;
        lock (Gate)
        {
            _tail = _tail.ContinueWith(_ => Work(path, completion, post), CancellationToken.None,
                TaskContinuationOptions.LongRunning, TaskScheduler.Default);
            return _tail;
        }
    }

    private static void Work(string path, Action<ConfigLoadResult> completion, Action<Action> post)
    {
        ConfigLoadResult result;
        try { result = ReadFile(path); }
        catch (Exception e)
        {
            result = new ConfigLoadResult(path, null, HeaderResult.OK, $"{path}: configuration read failed: {e.Message}");
        }
        if (result.Error != null) Log.Error(result.Error);
        try { post(() => completion(result)); }
        catch (Exception e) { Log.Exception(e); }
    }
}
