using Engine.Audio;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Game.Framework.Core;
using Game.Framework.Startup;
using Game.Match.Presentation;

namespace Game.Framework.Scenes;

/// <summary>
/// The engine scenes of the game, one factory per <see cref="EScene"/> name. "Loading" is the start scene: the first
/// time it also builds the objects that live for the whole run ("GameManager" with the root and the music source,
/// "DontDestoryRoot" with the first screen, the camera tagged "GuiCamera"). The menu scene has the stadium behind the
/// menus (away from the menu models' stages); the match scenes have the stadium with the match driver the menu's match plays on; "Empty" holds a camera only.
/// </summary>
public static class GameScenes
{
    public const string GuiCameraName = "GuiCamera";
    public const string SceneCameraName = "Scene Camera";
    public static readonly Color Backdrop = new(0.043f, 0.086f, 0.17f);

    /// <summary>
    /// Where the menu scene's stadium stands: behind and away from the origin, where the stages of the menu player
    /// models stand, so that their cameras see only their models and the stadium's camera none of them.
    /// </summary>
    public static readonly System.Numerics.Vector3 MenuStadiumOffset = new(0f, 0f, -2000f);

    /// <summary>Registers every scene's factory.</summary>
    public static void Register()
    {
        Game.Framework.Match.MenuMatch.Install();
        foreach (var scene in Enum.GetValues<EScene>())
        {
            Action<Scene> build = scene switch
            {
                EScene.Loading => _ => BuildLoading(),
                EScene.Empty => _ => PlainCamera(),
                EScene.SceneMain => _ => MenuStadium(),
                _ when LevelManager.IsMatchScene(scene) => _ => Game.Framework.Match.MenuMatch.BuildScene(),
                _ => _ => PitchScene.Build(),
            };
            Engine.Core.Scenes.Register(scene.ToString(), build);
        }
    }

    /// <summary>Registers the factories and asks for the start scene, which the next frame builds.</summary>
    public static void Start()
    {
        Register();
        Engine.Core.Scenes.LoadScene(EScene.Loading.ToString());
    }

    /// <summary>The start scene: the run's objects the first time, the start-up logos, and a plain camera.</summary>
    public static void BuildLoading()
    {
        PlainCamera();
        if (MainManager.Instance != null) return;
        FirstScreenLayout.BuildLogoCanvas();

        var keep = new Node(MainManager.DontDestoryRootName);
        ScreenAdaptation.Create();
        FirstScreenLayout.Build(keep);

        var gui = new Node(GuiCameraName) { Tag = PanelManager.UiRootTag };
        var camera = gui.AddComponent<Camera>();
        // Draws after the scene's camera and keeps its picture: the panels are drawn by the toolkit on top.
        camera.Clear = CameraClear.Depth;
        camera.Depth = 100;
        camera.CullingMask = 1 << PanelManager.PanelLayer;

        var gm = new Node(ManagerName.Game);
        var music = gm.AddComponent<AudioSource>();
        music.Loop = true;
        music.Channel = AudioChannel.Music;
        gm.AddComponent<MainManager>();
    }

    private static void MenuStadium()
    {
        var stadium = PitchScene.Build();
        stadium.Root.Position += MenuStadiumOffset;
        stadium.Camera.Position += MenuStadiumOffset;
    }

    private static void PlainCamera()
    {
        var cam = new Node(SceneCameraName) { Tag = "MainCamera" };
        var c = cam.AddComponent<Camera>();
        c.Clear = CameraClear.SolidColor;
        c.Background = Backdrop;
        var light = new Node("Directional Light") { Tag = "MainLight" };
        light.LocalRotation = EMath.Euler(50, -30, 0);
        light.AddComponent<Light>();
    }
}
