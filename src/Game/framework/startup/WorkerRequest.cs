using Config;

namespace Game.Framework.Startup;

/// <summary>One request queued for the worker thread. The field names are the scripts'.</summary>
public sealed class WorkerRequest
{
    public const string UpdateExtract = "UpdateExtract";
    public const string UpdateDownload = "UpdateDownload";
    public const string UpdateFileSize = "UpdateFileSize";
    public const string ReadConfigBin = "ReadConfigBin";
    public const string UnZip = "Un_Zip";
    public const string DownZip = "Down_Zip";

    /// <summary>One of the kinds above; anything else is dropped.</summary>
    public string? kind;

    /// <summary>The address, or the file to read or unpack; a size query takes several addresses joined by "|".</summary>
    public string url = "";

    /// <summary>The file to write, or the output folder.</summary>
    public string filePath = "";

    /// <summary>Position of a download in its caller's list.</summary>
    public int index;

    public UnzipObserver? unzipCallback;

    public WorkerRequest() { }

    public WorkerRequest(string kind, string url, string filePath = "", int index = 0)
    {
        this.kind = kind;
        this.url = url ?? "";
        this.filePath = filePath ?? "";
        this.index = index;
    }

    public override string ToString() => $"{kind} {url}";
}

/// <summary>One result of the worker. The field names are the scripts'.</summary>
public sealed class NotiData
{
    public const string UpdateDownloadSpeed = "UpdateDownloadSpeed";

    /// <summary>"UpdateDownload", "UpdateDownloadSpeed", "UpdateFileSize" or "ReadConfigBin".</summary>
    public string name;

    /// <summary>The local file, or none.</summary>
    public string? param;

    /// <summary>Kilobytes: received so far, or the total of a size query.</summary>
    public float sizeKB;

    /// <summary>Kilobytes of the second address of a size query.</summary>
    public float secondSizeKB;

    public float speedKBps;

    /// <summary>The tables of a configuration read; none when the file was refused.</summary>
    public Table? table;

    /// <summary>Index of a completed download.</summary>
    public int index;

    /// <summary>The whole outcome of a configuration read, with what failed and where.</summary>
    public ConfigLoadResult? configResult;

    public NotiData(string name, string? param)
    {
        this.name = name;
        this.param = param;
    }

    public NotiData(string name, string? param, float size) : this(name, param) => sizeKB = size;

    public override string ToString() => $"{name} {param} {sizeKB}KB";
}
