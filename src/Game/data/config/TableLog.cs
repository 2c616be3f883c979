using System.Globalization;

namespace Config;

public enum LogLevel
{
    Debug = 0,
    Info = 1,
    Warnning = 2,
    Error = 3,
}

/// <summary>A target of a table's log. The base kind writes nothing.</summary>
public class LogSink
{
    public virtual void Write(LogLevel level, string text) { }
}

/// <summary>The table's log for failed look-ups. It starts with no sink, so a miss shows nothing.</summary>
public sealed class TableLog
{
    public readonly List<LogSink> Sinks = new();

    public void Write(LogLevel level, string text)
    {
        foreach (var sink in Sinks) sink.Write(level, text);
    }

    /// <summary>Formats "{0}"-style text with its arguments and writes it at level Error.</summary>
    public void Error(string format, params object?[] args)
    {
        if (Sinks.Count == 0) return;
        Write(LogLevel.Error, string.Format(CultureInfo.InvariantCulture, format, args));
    }
}
