/*
 * Turns a command line into one run of a content tool verb and an exit code. Main passes the
 * console's writers to ToolMain.Run, which builds the whole set of verbs and lets
 * CommandLineRunner pick and run one. Verbs are made through Verb, which wraps their action so
 * that expected failures become an error line and exit code 1. The actions defined here read their
 * options, fall back to a folder searched upwards from the current one, and leave the work to
 * other classes.
 */
using System.CommandLine;
using CommandLines;

namespace Tools
{
    // An explicit entry point: with the web framework referenced, top-level statements would make a public Program.
    internal static class Program
    {
        /// <summary>
        /// Run takes its writers as parameters, so it can also be called with others than the
        /// console's.
        /// </summary>
        private static int Main(string[] args) => ToolMain.Run(args, Console.Out, Console.Error);
    }

    /// <summary>The content tool's command line: one verb, then its options.</summary>
    public static class ToolMain
    {
        // The verbs, in help order. A new verb is one entry here: a method that builds its Command (options,
        // arguments, one line of description) with Verb(...) below, usually beside the code it runs.
        private static Command[] Verbs() =>
        [
            BuildContentCommand(),
            DumpConfigCommand(),
            SkillXmlDump.Command(),
            GenConfigCommand(),
            GenFormsCommand(),
            GenTablesCommand(),
            PackBundle.Command(),
            ServeUpdate.Command(),
            ChatRelayVerb.Command(),
            RecordFirstMatchVerb.Command(),
        ];

        /// <summary>Runs one command line: 0 done, 1 the verb failed, 2 a bad command line (error and usage on stderr).</summary>
        public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
        {
            var root = new RootCommand("The football game's content tool.");
            // Every verb is built on each run, whichever one is asked for, so an exception while
            // building one of them stops all the others too.
            foreach (var verb in Verbs()) root.Add(verb);
            return CommandLineRunner.Run(root, args, stdout, stderr);
        }

        /// <summary>
        /// A verb whose action gets the parse result and standard output; a <see cref="ContentBuildException"/>
        /// or a file that can't be read or written is printed as "error: ..." and exits 1.
        /// </summary>
        public static Command Verb(string name, string description, Func<ParseResult, TextWriter, int> run, params Symbol[] symbols)
        {
            var command = new Command(name, description);
            foreach (var symbol in symbols)
            {
                switch (symbol)
                {
                    case Option o: command.Add(o); break;
                    case Argument a: command.Add(a); break;
                    // Thrown while the command is being built, outside the action's catch below,
                    // so a wrong symbol shows up as a programming error and not as a failed verb.
                    default: throw new ArgumentException($"verb {name}: {symbol.Name} is neither an option nor an argument");
                }
            }
            // The action only runs later, when the verb is invoked; nothing that run does happens
            // while the commands are being put together.
            command.SetAction(result =>
            {
                // Output comes from the invocation's configuration and not from Console, so a verb
                // should write to the writer it is given. Its return value becomes the action's
                // result.
                try { return run(result, result.InvocationConfiguration.Output); }
                catch (Exception e) when (e is ContentBuildException or IOException or UnauthorizedAccessException)
                {
                    // Only the message is printed, without a type or stack trace, so messages have
                    // to make sense alone. Exceptions outside the filter pass through this
                    // handler.
                    result.InvocationConfiguration.Error.WriteLine("error: " + e.Message);
                    return 1;
                }
            });
            return command;
        }

        private static Command BuildContentCommand()
        {
            var src = new Option<string>("--src") { Description = "the content folder (default: content/ of the checkout)", HelpName = "FOLDER" };
            // The default is a relative path, not tied to the checkout the content folder is found
            // in.
            var output = new Option<string>("--out") { Description = "where the outputs go", HelpName = "FOLDER", DefaultValueFactory = _ => Path.Combine("build", "content", "Data") };
            return Verb("build-content", "build every content output", (r, stdout) =>
            {
                // The search for the folder runs only when --src is missing, and inside the
                // action, so its failure is reported as an error line with exit code 1. The
                // factory above gives --out a value when the option is left out.
                var ctx = ContentBuild.Run(r.GetValue(src) ?? FindContentFolder(), r.GetValue(output)!, stdout);
                stdout.WriteLine($"content: {ctx.Outputs.Count} files written to {ctx.OutputRoot}");
                return 0;
            }, src, output);
        }

        private static Command DumpConfigCommand()
        {
            var file = new Argument<string>("FILE") { Description = "a built configuration file" };
            var table = new Option<string>("--table") { Description = "only this table", HelpName = "NAME" };
            // Without --table the value is null and is passed on as such. The dump's own return
            // value is the exit code.
            return Verb("dump-config", "print a configuration file's rows as TSV",
                (r, stdout) => ConfigTables.ConfigDump.Run(r.GetValue(file)!, r.GetValue(table), stdout), file, table);
        }

        private static Command GenConfigCommand()
        {
            var repo = new Option<string>("--repo") { Description = "the checkout (default: the one around the current folder)", HelpName = "FOLDER" };
            return Verb("gen-config", "regenerate the configuration table code from its schema", (r, stdout) =>
            {
                // The result only chooses the message: written or already up to date, the verb
                // returns 0, so a script can't tell the two apart by the exit code.
                var changed = ConfigTables.ConfigCodeGen.WriteGenerated(r.GetValue(repo) ?? FindRepoRoot());
                stdout.WriteLine(changed ? "gen-config: " + ConfigTables.ConfigSchemaText.GeneratedRelativePath + " written" : "gen-config: up to date");
                return 0;
            }, repo);
        }

        private static Command GenFormsCommand()
        {
            var repo = new Option<string>("--repo") { Description = "the checkout (default: the one around the current folder)", HelpName = "FOLDER" };
            return Verb("gen-forms", "regenerate the script binding layer's argument-list forms", (r, stdout) =>
            {
                // As in gen-config, an explicit --repo is used as given, without checking here
                // that it holds the solution file.
                var changed = Bindings.FormsCodeGen.WriteGenerated(r.GetValue(repo) ?? FindRepoRoot());
                stdout.WriteLine(changed ? "gen-forms: " + Bindings.FormsCodeGen.RelativePath + " written" : "gen-forms: up to date");
                return 0;
            }, repo);
        }

        private static Command GenTablesCommand()
        {
            var repo = new Option<string>("--repo") { Description = "the checkout (default: the one around the current folder)", HelpName = "FOLDER" };
            return Verb("gen-tables", "regenerate the simulation's sine tables as literal data", (r, stdout) =>
            {
                // Being inside the action, a failed search for the checkout also ends as an error
                // line and exit code 1.
                var changed = SineTablesCodeGen.WriteGenerated(r.GetValue(repo) ?? FindRepoRoot());
                stdout.WriteLine(changed ? "gen-tables: " + SineTablesCodeGen.RelativePath + " written" : "gen-tables: up to date");
                return 0;
            }, repo);
        }

        /// <summary>The folder of FootballGame.sln: from the current folder upwards.</summary>
        public static string FindRepoRoot()
        {
            // The nearest folder holding the solution file wins. Started in game/src/Tools with
            // the file in game, the loop tries Tools, then src, then returns game. Parent is null
            // at the root of the drive, which ends the search.
            for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "FootballGame.sln"))) return dir.FullName;
            throw new ContentBuildException("not inside a checkout (no FootballGame.sln found); pass --repo");
        }

        /// <summary>The content/ folder of the checkout: from the current folder upwards.</summary>
        public static string FindContentFolder()
        {
            for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                // Both must be in the same folder: a content/ without the solution file beside it
                // is passed over and the search goes on upwards.
                if (Directory.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "FootballGame.sln"))) return candidate;
            }
            // Names --src, the option that avoids this search, where FindRepoRoot names --repo.
            throw new ContentBuildException("no content/ folder found; pass --src");
        }
    }
}
