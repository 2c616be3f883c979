using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using Engine.Core;
using Game.Framework.Core;
using Game.Framework.Resources;
using Game.Framework.Startup;
using FrameworkUtil = Game.Framework.Scenes.Util;

namespace App;

/// <summary>
/// "--demo update": the version and start-up managers with the real worker on the player's data folder: extraction when
/// the folder needs it, the version check and the hot update against the update root (the settings' offline mirror, or
/// --update-root). Prints whether it extracted, what it downloaded, the content version and a digest of the data
/// folder's "files.txt". With a window the first screen shows the progress. A tip that asks (a download over mobile
/// data) is confirmed as a player would; one that only informs ends the run.
/// </summary>
public static class UpdateDemo
{
    /// <summary>Real seconds after which the run gives up.</summary>
    public const int Patience = 120;

    public static void Build(bool headless, string? updateRoot)
    {
        if (updateRoot != null) AppSettings.Use(AppSettings.Current.WithUpdateRoot(updateRoot));
        AppConst.DebugMode = false;
        var host = new Node(ManagerName.Game);
        LoadResource? screen = null;
        if (!headless)
        {
            var keep = new Node("DontDestoryRoot");
            Scenes.KeepAcrossScenes(keep);
            screen = FirstScreenLayout.Build(keep);
        }
        AppFacade.Instance.AddManager<ThreadManager>(ManagerName.Thread);
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        AppFacade.Instance.AddManager<VersionManager>(ManagerName.Version);
        var game = AppFacade.Instance.AddManager<GameManager>(ManagerName.Game);
        var driver = host.AddComponent<Driver>();
        driver.Game = game;
        driver.Screen = screen;
        driver.Headless = headless;
    }

    private sealed class Driver : Component
    {
        public GameManager Game = null!;
        public LoadResource? Screen;
        public bool Headless;

        protected override void Start() => StartRoutine(Run());

        private IEnumerator Run()
        {
            yield return null;
            Screen?.StartInitRes();
            Console.WriteLine("update root " + UpdateRoot.Current);
            Game.Init();
            double start = Time.RealTimeAsDouble;
            string? answered = null;
            while (!GameManager.Initialize && Game.UpdateFailure == null)
            {
                if (StartupTips.Showing is { } tip && tip != answered)
                {
                    Console.WriteLine("tip: " + tip.Replace("\n", " / ", StringComparison.Ordinal));
                    if (!tip.Contains('？'))
                    {
                        End("stopped at the tip");
                        yield break;
                    }
                    answered = tip;
                    StartupTips.Confirm();
                }
                if (Time.RealTimeAsDouble - start > Patience)
                {
                    End($"gave up after {Patience} s");
                    yield break;
                }
                yield return null;
            }
            if (Game.UpdateFailure != null)
            {
                End(Game.UpdateFailure);
                yield break;
            }
            var versions = AppFacade.Instance.GetManager<VersionManager>(ManagerName.Version)!;
            Console.WriteLine("extract " + (Game.ExtractedThisStart ? "yes" : "no"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"downloads {Game.needHotupdateFileName.Count} ({Game.needHotUpdateFileSize:0.00} KB)"));
            foreach (var file in Game.needHotupdateFileName) Console.WriteLine("  " + file[FrameworkUtil.DataPath.Length..]);
            Console.WriteLine("version " + versions.Version);
            var list = File.ReadAllBytes(FrameworkUtil.DataPath + "files.txt");
            Console.WriteLine("update: " + Convert.ToHexStringLower(MD5.HashData(list)));
            // With a window the first screen finishes its bar before the run ends.
            while (!Headless && Screen != null && !Screen.InitResFinished)
            {
                Screen.InitResProgress(100f);
                yield return null;
            }
            Application.Quit();
        }

        private static void End(string why)
        {
            Console.WriteLine("update failed: " + why);
            Application.Quit();
        }
    }
}
