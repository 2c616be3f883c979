using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Assets;
using Engine.Core;
using Game.Framework.Core;
using Game.Framework.Resources;
using FrameworkUtil = Game.Framework.Scenes.Util;

namespace App;

/// <summary>
/// "--demo bundles": copies the packed content into a fresh data folder (the run's own, see <see cref="EngineOptions"/>),
/// loads the manifest and every bundle it lists through the resource manager, then the script bundles through the script
/// host, which runs Main. Prints each bundle with its dependencies, asset count and file digest, then one digest of it all.
/// </summary>
public static class BundlesDemo
{
    /// <summary>The run's data lives in a new temporary folder, removed when the run ends.</summary>
    public static EngineOptions Options(EngineOptions options)
    {
        string folder = Directory.CreateTempSubdirectory("football-bundles-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        };
        return options with { UserDataRoot = folder };
    }

    public static void Build()
    {
        var lines = new List<string>();
        void Print(string line)
        {
            lines.Add(line);
            Console.WriteLine(line);
        }

        if (!CopyPackedContent())
        {
            Application.Quit();
            return;
        }

        AppConst.DebugMode = false;
        _ = new Node(ManagerName.Game);
        var res = AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        res.Initialize();
        if (res.Manifest == null)
        {
            Application.Quit();
            return;
        }
        var names = new List<string>();
        foreach (var bundleName in res.Manifest.GetAllBundles())
        {
            var bundle = res.LoadAssetBundle(bundleName);
            names.Clear();
            if (bundle != null) bundle.GetAllAssetNames(names);
            var deps = res.Manifest.GetAllDependencies(bundleName);
            Print(Line(bundleName, deps, bundle == null ? -1 : names.Count));
        }

        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        lua.InitStart();
        var loaded = new List<AssetBundle>();
        AssetBundle.GetAllLoaded(loaded);
        foreach (var script in lua.loader!.BundleNames)
        {
            string file = "lua/" + LuaManager.PlatformFolder + "/" + script + AppConst.ExtName;
            var bundle = loaded.Find(b => b.FileName == script + AppConst.ExtName);
            names.Clear();
            bundle?.GetAllAssetNames(names);
            Print(Line(file, [], bundle == null ? -1 : names.Count));
        }
        Print("Main ran: Game.started = " + Text(lua.lua?.DoString("return Game and Game.started")[0]));

        var digest = MD5.HashData(Encoding.UTF8.GetBytes(string.Join('\n', lines)));
        Console.WriteLine("digest " + Convert.ToHexStringLower(digest));
        Application.Quit();

        string Line(string bundle, IReadOnlyList<string> deps, int assets)
        {
            var bytes = File.ReadAllBytes(FrameworkUtil.DataPath + bundle);
            return string.Create(CultureInfo.InvariantCulture,
                $"{bundle,-36} needs {(deps.Count == 0 ? "-" : string.Join(", ", deps)),-24} {(assets < 0 ? "NOT LOADED" : assets + " assets"),-10} md5 {Convert.ToHexStringLower(MD5.HashData(bytes))}");
        }
    }

    private static string Text(object? v) => v switch { null => "nil", bool b => b ? "true" : "false", _ => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "" };

    /// <summary>
    /// The stadium over a fresh copy of the packed content: the "GameManager" object with the resource manager (read
    /// from the copy) and the atlas manager, and the UI root. Null (logged) when there is no packed content.
    /// </summary>
    public static Node? StadiumOverPackedContent()
    {
        Game.Match.Presentation.PitchScene.Build();
        if (!CopyPackedContent()) return null;
        AppConst.DebugMode = false;
        var gm = new Node(ManagerName.Game);
        _ = new Node("UIRoot") { Tag = Game.Framework.Scenes.PanelManager.UiRootTag };
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource).Initialize();
        AppFacade.Instance.AddManager<AtlasManager>(ManagerName.Atals);
        return gm;
    }

    /// <summary>The packed content copied into the run's data folder (see <see cref="ResourceManager.CopyPackedContent"/>).</summary>
    public static bool CopyPackedContent() => ResourceManager.CopyPackedContent();
}
