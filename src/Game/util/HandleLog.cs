using Engine;
using Engine.Core;
using Engine.Logging;

namespace Game.Utilities;

/// <summary>
/// The log capture: hands every error and exception line of the engine log to the application root's
/// event log, skipping a line that repeats the previous one of its kind (errors and exceptions are kept
/// apart). Lines logged while a line is being handed over are not captured, so the receiver may log.
/// </summary>
public sealed class HandleLog : Component
{
    private string? lastError;
    private string? lastException;
    private bool handling;
    private bool listening;
    private EngineContext? owner;

    /// <summary>The receiver of captured lines (message, stack trace, kind): the application root's HandleLog.</summary>
    public Action<string, string, LogType>? Receiver { get; set; }

    protected override void OnEnable()
    {
        if (listening) return;
        owner = EngineContext.CurrentOrNull;
        Log.MessageReceived += OnLogMessage;
        listening = true;
    }

    protected override void OnDisable() => StopListening();

    protected override void OnDestroy() => StopListening();

    private void StopListening()
    {
        if (!listening) return;
        Log.MessageReceived -= OnLogMessage;
        listening = false;
    }

    /// <summary>One line of the engine log (the log raises it on the main thread).</summary>
    public void OnLogMessage(string message, string stackTrace, LogType type)
    {
        // The engine log is shared by every game in the process; capture only this game's lines.
        if (handling || (listening && !ReferenceEquals(EngineContext.CurrentOrNull, owner))) return;
        switch (type)
        {
            case LogType.Error:
                if (message == lastError) return;
                lastError = message;
                break;
            case LogType.Exception:
                if (message == lastException) return;
                lastException = message;
                break;
            default:
                return;
        }
        handling = true;
        try
        {
            Receiver?.Invoke(message, stackTrace, type);
        }
        finally
        {
            handling = false;
        }
    }
}
