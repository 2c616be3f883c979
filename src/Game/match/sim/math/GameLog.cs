using System.Diagnostics;
using System.Globalization;

namespace Game.Match.Sim;

/// <summary>
/// The game's logging entry. Only the error channel writes; the other channels and the assertion are
/// compiled out (with their arguments) unless GAME_VERBOSE_LOG is defined, so a call in a simulation
/// step costs nothing.
/// </summary>
public static class GameLog
{
    private const string VerboseSymbol = "GAME_VERBOSE_LOG";

    [Conditional(VerboseSymbol)]
    public static void Log(string format, params object?[] args) => Engine.Logging.Log.Info(Format(format, args));

    [Conditional(VerboseSymbol)]
    public static void LogWarning(string format, params object?[] args) => Engine.Logging.Log.Warning(Format(format, args));

    [Conditional(VerboseSymbol)]
    public static void LogDetail(string format, params object?[] args) => Engine.Logging.Log.Info(Format(format, args));

    [Conditional(VerboseSymbol)]
    public static void LogTiming(string format, params object?[] args) => Engine.Logging.Log.Info(Format(format, args));

    [Conditional(VerboseSymbol)]
    public static void LogVector(System.Numerics.Vector3 v) => Log("{0} {1} {2}", v.X, v.Y, v.Z);

    [Conditional(VerboseSymbol)]
    public static void Assert(bool condition)
    {
        if (!condition) Engine.Logging.Log.Assert("GameLog assertion failed");
    }

    /// <summary>Sends " [ M-d HH:mm:ss.fff ]" + the formatted message to the engine's error log.</summary>
    public static void LogError(string format, params object?[] args)
    {
        string time = DateTime.Now.ToString("M-d HH:mm:ss.fff", CultureInfo.InvariantCulture);
        Engine.Logging.Log.Error(" [ " + time + " ]" + Format(format, args));
    }

    private static string Format(string format, object?[] args)
        => args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args);
}
