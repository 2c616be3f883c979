using Tools;

return ToolMain.Run(args, Console.Out, Console.Error);

namespace Tools
{
    /// <summary>The content tool's command line: one verb, then its options.</summary>
    public static class ToolMain
    {
        private sealed record Verb(string Name, string Usage, Func<Options, TextWriter, int> Run);

        private static readonly Verb[] Verbs =
        [
            new("build-content", "build-content [--src content] [--out build/content/Data]   build every content output", BuildContent),
            new("dump-config", "dump-config FILE [--table NAME]   print a configuration file's rows as TSV", DumpConfig),
            new("dump-skill-xml", SkillXmlDump.Usage, DumpSkillXml),
            new("gen-config", "gen-config [--repo .]   regenerate the configuration table code from its schema", GenConfig),
            new("pack-bundle", PackBundle.Usage, PackBundle.Run),
        ];

        public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
        {
            if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
            {
                PrintUsage(stdout);
                return args.Length == 0 ? 2 : 0;
            }
            var verb = Array.Find(Verbs, v => v.Name == args[0]);
            if (verb == null)
            {
                stderr.WriteLine($"unknown command '{args[0]}'");
                PrintUsage(stderr);
                return 2;
            }
            Options options;
            try { options = Options.Parse(args.AsSpan(1)); }
            catch (ArgumentException e)
            {
                stderr.WriteLine(e.Message);
                stderr.WriteLine("usage: " + verb.Usage);
                return 2;
            }
            try { return verb.Run(options, stdout); }
            catch (ContentBuildException e)
            {
                stderr.WriteLine("error: " + e.Message);
                return 1;
            }
        }

        private static void PrintUsage(TextWriter w)
        {
            w.WriteLine("usage: Tools <command> [options]");
            foreach (var v in Verbs) w.WriteLine("  " + v.Usage);
        }

        private static int BuildContent(Options o, TextWriter stdout)
        {
            var src = o.Get("--src") ?? FindContentFolder();
            var output = o.Get("--out") ?? Path.Combine("build", "content", "Data");
            var ctx = ContentBuild.Run(src, output, stdout);
            stdout.WriteLine($"content: {ctx.Outputs.Count} files written to {ctx.OutputRoot}");
            return 0;
        }

        private static int DumpConfig(Options o, TextWriter stdout)
        {
            if (o.Positional.Count != 1) throw new ContentBuildException("dump-config needs one file");
            return ConfigTables.ConfigDump.Run(o.Positional[0], o.Get("--table"), stdout);
        }

        private static int DumpSkillXml(Options o, TextWriter stdout)
        {
            if (o.Positional.Count != 1) throw new ContentBuildException("dump-skill-xml needs one file");
            return SkillXmlDump.Run(o.Positional[0], stdout);
        }

        private static int GenConfig(Options o, TextWriter stdout)
        {
            var repo = o.Get("--repo") ?? FindRepoRoot();
            var changed = ConfigTables.ConfigCodeGen.WriteGenerated(repo);
            stdout.WriteLine(changed ? "gen-config: " + ConfigTables.ConfigSchemaText.GeneratedRelativePath + " written" : "gen-config: up to date");
            return 0;
        }

        /// <summary>The folder of FootballGame.sln: from the current folder upwards.</summary>
        public static string FindRepoRoot()
        {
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
                if (Directory.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "FootballGame.sln"))) return candidate;
            }
            throw new ContentBuildException("no content/ folder found; pass --src");
        }
    }

    /// <summary>"--name value" pairs and bare flags.</summary>
    public sealed class Options
    {
        private readonly Dictionary<string, string?> _values = new(StringComparer.Ordinal);
        public List<string> Positional { get; } = [];

        public static Options Parse(ReadOnlySpan<string> args)
        {
            var o = new Options();
            for (int i = 0; i < args.Length; i++)
            {
                var a = args[i];
                if (a.StartsWith("--", StringComparison.Ordinal))
                {
                    if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) o._values[a] = args[++i];
                    else o._values[a] = null;
                }
                else o.Positional.Add(a);
            }
            return o;
        }

        public string? Get(string name) => _values.TryGetValue(name, out var v) ? v : null;
        public bool Has(string name) => _values.ContainsKey(name);
    }
}
