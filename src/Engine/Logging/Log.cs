using System.Collections.Concurrent;
using System.Diagnostics;
using Engine.Core;

namespace Engine.Logging;

public enum LogType { Error = 0, Assert = 1, Warning = 2, Log = 3, Exception = 4 }

public readonly record struct LogEntry(LogType Type, string Message, string StackTrace, int ThreadId, string? Context);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>The engine log. Any thread may write; sinks must be thread-safe.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [];
    private static readonly ConcurrentQueue<LogEntry> ForMainThread = new();

    /// <summary>Raised on the main thread (messages of other threads arrive in the main-thread phase).</summary>
    public static event Action<string, string, LogType>? MessageReceived;

    /// <summary>Raised on the thread that logged.</summary>
    public static event Action<string, string, LogType>? MessageReceivedThreaded;

    public static void Info(string message, EngineObject? context = null) => Write(LogType.Log, message, context, null);
    public static void Warning(string message, EngineObject? context = null) => Write(LogType.Warning, message, context, null);
    public static void Error(string message, EngineObject? context = null) => Write(LogType.Error, message, context, null);
    public static void Assert(string message, EngineObject? context = null) => Write(LogType.Assert, message, context, null);

    public static void Exception(Exception exception, EngineObject? context = null)
    {
        var trace = exception.StackTrace ?? new StackTrace(1, false).ToString();
        Write(LogType.Exception, exception.GetType().FullName + ": " + exception.Message, context, trace + InnerText(exception));
    }

    private static string InnerText(Exception e)
    {
        if (e.InnerException == null) return "";
        return "\n---> " + e.InnerException.GetType().FullName + ": " + e.InnerException.Message + "\n" + e.InnerException.StackTrace;
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = Array.FindAll(_sinks, s => !ReferenceEquals(s, sink));
    }

    private static void Write(LogType type, string message, EngineObject? context, string? trace)
    {
        string? ctx = null;
        if (!ReferenceEquals(context, null)) ctx = context.ToString();
        var entry = new LogEntry(type, message, trace ?? "", Environment.CurrentManagedThreadId, ctx);
        foreach (var sink in Volatile.Read(ref _sinks))
        {
            try { sink.Write(in entry); }
            catch { /* a broken sink must not take the caller down */ }
        }
        MessageReceivedThreaded?.Invoke(entry.Message, entry.StackTrace, type);
        if (Threading.MainThread.IsCurrent) RaiseMain(entry);
        else ForMainThread.Enqueue(entry);
    }

    private static void RaiseMain(in LogEntry entry)
    {
        try { MessageReceived?.Invoke(entry.Message, entry.StackTrace, entry.Type); }
        catch { /* listeners are user code; a failing one loses its own message only */ }
    }

    /// <summary>Delivers messages logged on other threads; called by the frame loop on the main thread.</summary>
    internal static void DrainToMainThread()
    {
        while (ForMainThread.TryDequeue(out var e)) RaiseMain(e);
    }
}

/// <summary>Keeps every entry in memory; tests read it.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = [];

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    public void Write(in LogEntry entry)
    {
        lock (_entries) _entries.Add(entry);
    }

    public bool Contains(string fragment, LogType? type = null)
    {
        lock (_entries)
            return _entries.Exists(e => e.Message.Contains(fragment, StringComparison.Ordinal) && (type == null || e.Type == type));
    }

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }
}

/// <summary>Writes to standard error, one line per entry.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object _gate = new();
    public LogType MinimumShown { get; init; } = LogType.Log;

    public void Write(in LogEntry entry)
    {
        if (entry.Type == LogType.Log && MinimumShown != LogType.Log) return;
        var prefix = entry.Type switch
        {
            LogType.Error => "[error] ",
            LogType.Assert => "[assert] ",
            LogType.Warning => "[warn] ",
            LogType.Exception => "[exception] ",
            _ => "",
        };
        lock (_gate)
        {
            Console.Error.WriteLine(prefix + entry.Message);
            if (entry.Type is LogType.Exception or LogType.Error && entry.StackTrace.Length > 0)
                Console.Error.WriteLine(entry.StackTrace);
        }
    }
}

/// <summary>A rolling log file: when the file passes its size it is renamed to .1 (and older ones shift up).</summary>
public sealed class RollingFileLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly string _path;
    private readonly long _maxBytes;
    private readonly int _keep;
    private StreamWriter? _writer;
    private bool _disposed;

    public RollingFileLogSink(string path, long maxBytes = 5 * 1024 * 1024, int keep = 5)
    {
        _path = path;
        _maxBytes = maxBytes;
        _keep = keep;
    }

    public void Write(in LogEntry entry)
    {
        lock (_gate)
        {
            // A write racing the removal of the sink must not reopen the file.
            if (_disposed) return;
            try
            {
                _writer ??= Open();
                _writer.Write(DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture));
                _writer.Write(' ');
                _writer.Write(entry.Type.ToString());
                _writer.Write(' ');
                _writer.WriteLine(entry.Message);
                if (entry.StackTrace.Length > 0 && entry.Type is LogType.Exception or LogType.Error) _writer.WriteLine(entry.StackTrace);
                _writer.Flush();
                if (_writer.BaseStream.Length > _maxBytes) Roll();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A full disk, a locked file or a read-only folder must not stop the game; the console sink still has the line.
                _writer?.Dispose();
                _writer = null;
            }
        }
    }

    private StreamWriter Open()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        var stream = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        return new StreamWriter(stream, new System.Text.UTF8Encoding(false));
    }

    private void Roll()
    {
        _writer?.Dispose();
        _writer = null;
        for (int i = _keep - 1; i >= 1; i--)
        {
            var from = i == 1 ? _path : _path + "." + (i - 1);
            var to = _path + "." + i;
            if (File.Exists(from)) File.Move(from, to, overwrite: true);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _writer?.Dispose();
            _writer = null;
        }
    }
}
