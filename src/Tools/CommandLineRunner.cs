using System.CommandLine;
using System.CommandLine.Invocation;

namespace CommandLines;

/// <summary>The one way the game and the content tool run their command lines (compiled into both).</summary>
internal static class CommandLineRunner
{
    /// <summary>
    /// Parses and runs <paramref name="args"/>: --help prints the generated help to <paramref name="stdout"/>; a bad
    /// command line prints the error, the library's suggestion for a typo and the usage to <paramref name="stderr"/>,
    /// runs nothing and returns 2. Otherwise the exit code of the command's action; its exceptions reach the caller.
    /// </summary>
    public static int Run(RootCommand root, IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var result = root.Parse(args);
        if (result.Action is ParseErrorAction)
        {
            result.Invoke(new InvocationConfiguration { Output = stderr, Error = stderr });
            return 2;
        }
        return result.Invoke(new InvocationConfiguration
        {
            Output = stdout,
            Error = stderr,
            EnableDefaultExceptionHandler = false,
            ProcessTerminationTimeout = null,
        });
    }
}
