using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Core;
using Game.Framework.Core;
using Game.Framework.Resources;
using Game.Framework.Startup;
using Game.Tests.Data.ConfigTables;
using Tools;
using FrameworkUtil = Game.Framework.Scenes.Util;

namespace Game.Tests.Framework.Startup;

/// <summary>The packed content the game ships (scripts, UI, localisation, skill data and the three lists), built once for the test run.</summary>
internal static class PackedContent
{
    private static readonly Lazy<string> Built = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The built StreamingAssets folder; never changed by a test.</summary>
    public static string Folder => Built.Value;

    private static string Build()
    {
        var output = Directory.CreateTempSubdirectory("update-packed-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(output, true); } catch (IOException) { }
        };
        ContentBuild.Run(Path.Combine(ConfigTestFiles.RepoRoot(), "content"), output,
            steps: [new SkillXmlStep(), new LocalizationStep(), new UiBundleStep(), new LuaScriptStep(), new PackedContentStep()]);
        return Path.Combine(output, "StreamingAssets");
    }

    /// <summary>Copies the packed files (the offline mirror "update/" only with <paramref name="withMirror"/>) into <paramref name="target"/>.</summary>
    public static void CopyTo(string target, bool withMirror)
    {
        foreach (var file in Directory.GetFiles(Folder, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(Folder, file).Replace('\\', '/');
            if (!withMirror && rel.StartsWith(PackedContentStep.MirrorFolder, StringComparison.Ordinal)) continue;
            var to = Path.Combine(target, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, overwrite: true);
        }
    }

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public static string Line(string relative, byte[] bytes) => $"{relative}|{bytes.Length}|{Md5(bytes)}";
}

/// <summary>The SDK manager's side of the update steps, as "201/1".</summary>
internal sealed class StepLog : IUpdateStepReport
{
    private readonly List<string> _steps = [];

    public IReadOnlyList<string> Steps
    {
        get { lock (_steps) return _steps.ToArray(); }
    }

    public void OnUpdateGame(string actionId, string state)
    {
        lock (_steps) _steps.Add(actionId + "/" + state);
    }
}

/// <summary>
/// A data folder, a packed content folder and a real update server on 127.0.0.1 serving a mirror of the packed content,
/// with the start-up managers on a headless engine whose frames follow real time. <see cref="Restart"/> starts the game
/// again over the same folders. The mirror's hot-update folder is <see cref="Mirror"/>; its list is <see cref="MirrorList"/>.
/// </summary>
internal sealed class UpdateRig : IDisposable
{
    public readonly string Root = Directory.CreateTempSubdirectory("update-rig-").FullName;
    public readonly ServedFolder Server;
    public readonly StepLog Steps = new();
    private readonly bool _firstScreen;
    private readonly float _speed;

    public EngineContext Ctx { get; private set; } = null!;
    public GameManager Game { get; private set; } = null!;
    public VersionManager Versions { get; private set; } = null!;
    public ResourceManager Resources { get; private set; } = null!;
    public ThreadManager Worker { get; private set; } = null!;
    public LoadResource? Screen { get; private set; }

    /// <param name="remoteVersion">the server's version, with the mirror of the packed content in its folder</param>
    /// <param name="switches">the server's fault switches (<see cref="ServedFolder.Start"/>)</param>
    /// <param name="speed">engine seconds per real second</param>
    public UpdateRig(string remoteVersion = "1.1", string switches = "", bool firstScreen = true, float speed = 1f)
    {
        _firstScreen = firstScreen;
        _speed = speed;
        PackedContent.CopyTo(Packed, withMirror: true);
        Server = ServedFolder.Start(switches, Path.Combine(Root, "served"));
        SetRemoteVersion(remoteVersion);
        PackedContent.CopyTo(Mirror, withMirror: false);
    }

    public string DataRoot => Path.Combine(Root, "Data");
    public string UserRoot => Path.Combine(Root, "User");
    public string Packed => Path.Combine(DataRoot, "StreamingAssets");
    public string RemoteVersion { get; private set; } = "";

    /// <summary>The big-version folder of the packed version's major number.</summary>
    public string BigFolder => Path.Combine(Server.Root, "Android", "Update" + VersionManager.MajorOf(File.ReadAllLines(Path.Combine(Packed, "Version.txt"))[0]));

    public string Mirror => Path.Combine(BigFolder, RemoteVersion);
    public string MirrorList => Path.Combine(Mirror, "files.txt");

    /// <summary>The data folder of the running context (the engine's per-user data).</summary>
    public string DataPath => Path.Combine(UserRoot, "data", "scripts", "luaframework") + "/";

    public void SetRemoteVersion(string version)
    {
        RemoteVersion = version;
        Directory.CreateDirectory(BigFolder);
        File.WriteAllText(Path.Combine(BigFolder, "Version.txt"), version + "\n");
    }

    /// <summary>A file in the mirror, with its line of the mirror's list replaced or added.</summary>
    public byte[] PutMirrored(string relative, byte[] bytes)
    {
        var full = Path.Combine(Mirror, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        SetListLine(relative, PackedContent.Line(relative, bytes));
        return bytes;
    }

    /// <summary>Replaces the list line of <paramref name="relative"/> (or adds <paramref name="line"/> at the end).</summary>
    public void SetListLine(string relative, string line)
    {
        var lines = File.ReadAllText(MirrorList).Split('\n').ToList();
        int at = lines.FindIndex(l => l.Split('|')[0] == relative);
        if (at >= 0) lines[at] = line;
        else lines.Add(line);
        File.WriteAllText(MirrorList, string.Join('\n', lines));
    }

    /// <summary>A fresh game over the folders: settings pointing at the server, the first screen, the worker and the three managers.</summary>
    public UpdateRig Start(Action? beforeManagers = null)
    {
        var options = new EngineOptions { DataRoot = DataRoot, UserDataRoot = UserRoot, RandomSeed = 7 };
        Ctx = EngineContext.Create(options, new HeadlessBackend(options), new StopwatchClock());
        Application.SimulatedNetworkReach = NetworkReachKind.LocalNetwork;
        AppSettings.Use(new AppSettings().WithUpdateRoot(Server.Url.TrimEnd('/')));
        AppConst.DebugMode = false;
        AppFacade.Instance.AddManager(ManagerName.SDK, Steps);
        _ = new Node(ManagerName.Game);
        if (_firstScreen) Screen = FirstScreenLayout.Build(new Node("DontDestoryRoot"));
        beforeManagers?.Invoke();
        Worker = AppFacade.Instance.AddManager<ThreadManager>(ManagerName.Thread);
        Resources = AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        Versions = AppFacade.Instance.AddManager<VersionManager>(ManagerName.Version);
        Game = AppFacade.Instance.AddManager<GameManager>(ManagerName.Game);
        Frame();
        return this;
    }

    /// <summary>Start, <see cref="GameManager.Init"/>, then frames until the resources are initialised or start-up stopped.</summary>
    public UpdateRig StartUp(Action? beforeManagers = null)
    {
        if (Ctx != null) Restart(beforeManagers);
        else Start(beforeManagers);
        Game.Init();
        RunUntil(() => GameManager.Initialize || Game.UpdateFailure != null, "start-up to end");
        return this;
    }

    /// <summary>The game ends (every component destroyed) and starts again over the same folders.</summary>
    public UpdateRig Restart(Action? beforeManagers = null)
    {
        Ctx.Dispose();
        return Start(beforeManagers);
    }

    private long _lastTicks;

    /// <summary>One frame, as long as the real time since the last one (at most a third of a second), times the speed.</summary>
    public void Frame()
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        float dt = _lastTicks == 0 ? 1f / 30f : (float)System.Diagnostics.Stopwatch.GetElapsedTime(_lastTicks, now).TotalSeconds;
        _lastTicks = now;
        Ctx.Loop.RunFrame(Math.Min(dt * _speed, 1f / 3f));
    }

    public void RunUntil(Func<bool> done, string what)
    {
        var deadline = Environment.TickCount64 + ServedFolder.Patience;
        while (!done())
        {
            if (Environment.TickCount64 > deadline) Assert.Fail($"waited {ServedFolder.Patience} ms for {what}");
            Thread.Sleep(1);
            Frame();
        }
    }

    /// <summary>Frames for a while, for things that must not happen.</summary>
    public void RunFor(int milliseconds)
    {
        var end = Environment.TickCount64 + milliseconds;
        while (Environment.TickCount64 < end)
        {
            Thread.Sleep(1);
            Frame();
        }
    }

    /// <summary>The paths of the data folder below it, "/"-separated and sorted.</summary>
    public string[] DataFiles() =>
        Directory.Exists(DataPath)
            ? [.. Directory.GetFiles(DataPath, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(DataPath, f).Replace('\\', '/')).Order(StringComparer.Ordinal)]
            : [];

    /// <summary>The relative paths the hot-update check put in its download list.</summary>
    public string[] Downloads => [.. Game.needHotupdateFileName.Select(f => f[FrameworkUtil.DataPath.Length..])];

    public string DataText(string relative) => File.ReadAllText(DataPath + relative);

    /// <summary>Requests the server answered for a path below the mirror (query left out).</summary>
    public ServedRequest[] Served(string relative)
    {
        string path = Path.GetRelativePath(Server.Root, Path.Combine(Mirror, relative)).Replace('\\', '/');
        return [.. Server.Server.Requests.Where(r => r.Path == path)];
    }

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    public void Dispose()
    {
        Ctx?.Dispose();
        Server.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
