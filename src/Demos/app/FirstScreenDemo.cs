using System.Collections;
using System.Globalization;
using Engine;
using Engine.Core;
using Engine.Widgets;
using Game.Framework.Core;
using Game.Framework.Scenes;
using Game.Framework.Startup;

namespace App;

/// <summary>
/// "--demo first-screen": the first screen as start-up shows it, on a fresh data folder so the consent dialog
/// comes up. With --agree the agree and confirm buttons are pressed through their click handlers; then the
/// logo plays, the start-up video stand-in or still picture shows, and a scripted feed drives the progress
/// through extraction, version check, download and initialisation. Headless it prints each stage it reaches.
/// </summary>
public static class FirstScreenDemo
{
    /// <summary>Frames the feed spends on each of the four stages.</summary>
    public const int ExtractFrames = 90, CheckFrames = 45, DownloadFrames = 150, InitFrames = 60;
    public const float DownloadTotalKB = 51_200f;

    public static EngineOptions Options(EngineOptions options) => BundlesDemo.Options(options);

    public static void Build(bool headless, bool agree)
    {
        var keep = new Node("DontDestoryRoot");
        Scenes.KeepAcrossScenes(keep);
        ScreenAdaptation.Create();
        var screen = FirstScreenLayout.Build(keep);
        var driver = keep.AddComponent<Driver>();
        driver.Screen = screen;
        driver.Agree = agree;
        driver.Headless = headless;
    }

    /// <summary>What the application root does with the first screen, with a scripted feed in place of the real loaders.</summary>
    private sealed class Driver : Component
    {
        public LoadResource Screen = null!;
        public bool Agree, Headless;
        private LoadStage _reported = LoadStage.None;

        protected override void Start() => StartRoutine(Run());

        private void Say(string line)
        {
            if (Headless) Console.WriteLine($"frame {Time.FrameCount.ToString(CultureInfo.InvariantCulture)}: {line}");
        }

        private IEnumerator Run()
        {
            yield return null;
            Screen.CheckPrivateShow();
            if (!Screen.acceptAgreement)
            {
                Say("consent dialog shown");
                if (!Agree)
                {
                    // Nobody can press a button headless.
                    if (Headless)
                    {
                        Say("no --agree: stopping at the consent dialog");
                        Application.Quit();
                    }
                    while (!Screen.acceptAgreement) yield return null;
                }
                else
                {
                    yield return Frames(3);
                    Press("Agreement/Win_1/Image/Button1");
                }
            }
            while (!Screen.acceptAgreement) yield return null;
            Screen.CheckPermissionShow();
            if (!Screen.acceptPermission)
            {
                Say("permission note shown");
                if (Agree)
                {
                    yield return Frames(3);
                    Press("TipsAuthority/Button");
                }
            }
            while (!Screen.acceptPermission) yield return null;
            Say("agreed; the logo plays");
            Screen.ShowLogo();
            while (!Screen.resStarted) yield return null;
            Say("logo done; " + (Screen.videoStarted ? "the start-up video plays" : "the still picture shows"));

            Screen.StartExtractResource();
            for (int i = 1; i <= ExtractFrames; i++)
            {
                Screen.ExtractResource(i * 100f / ExtractFrames);
                Watch();
                yield return null;
            }
            Say("extracted");
            for (int i = 1; i <= CheckFrames; i++)
            {
                Screen.SetResLoadPercent(LoadStage.CheckVersion, i * 100f / CheckFrames);
                Watch();
                yield return null;
            }
            for (int i = 1; i <= DownloadFrames; i++)
            {
                Screen.UpdateResource(i * DownloadTotalKB / DownloadFrames, DownloadTotalKB, 1_500 + 40 * (i % 25));
                Watch();
                yield return null;
            }
            float[] init = [45f, 80f, 90f, 95f, 100f];
            for (int i = 0; i < InitFrames || !Screen.InitResFinished; i++)
            {
                Screen.InitResProgress(init[Math.Min(init.Length - 1, i * init.Length / InitFrames)]);
                Watch();
                yield return null;
            }
            Say("initialised: " + Screen.StatusText);
            var a = ScreenAdaptation.Instance;
            if (a != null) Say($"screen {a.longSide}x{a.shortSide}, notch {a.notchSize}: UI {AppConst.screenWidth}x{AppConst.screenHeight}");
            if (Headless) Application.Quit();
        }

        /// <summary>Prints each stage the display enters, with its status text.</summary>
        private void Watch()
        {
            if (Screen.stage == _reported) return;
            _reported = Screen.stage;
            Say($"stage {Screen.stage}: {Screen.StatusText}");
        }

        private void Press(string path)
        {
            var button = Screen.Node.Find(path)?.GetComponent<ButtonWidget>()
                ?? throw new InvalidOperationException("first screen demo: no button " + path);
            Say("press " + path);
            button.Click();
        }

        private static IEnumerator Frames(int n)
        {
            for (int i = 0; i < n; i++) yield return null;
        }
    }
}
