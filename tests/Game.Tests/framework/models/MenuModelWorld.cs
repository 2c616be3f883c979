/*
 * Provides the ground for the model tests. MenuContentFixture builds the menu content once into a
 * temporary folder, and MenuModelWorld starts a headless engine over a data root, reads the config
 * table and adds the PlayerModelManager. The fixture must outlive the worlds that read its output.
 * A world owns its engine context, user folder and log capture and ends them in Dispose.
 */
using Engine;
using Engine.Core;
using Config;
using Game.Data;
using Game.Framework.Core;
using Game.Framework.Models;
using Game.Framework.Startup;
using Game.Maths;
using Game.Match.Sim;
using Game.Tests.Content;
using Game.Tests.Data;
using Tools;
using Tools.Anim;
using Tools.Pictures;

namespace Game.Tests.Framework.Models;

/// <summary>The menu stages, heads, kit pictures, controllers, timelines, effects and kit bundles, built once.</summary>
public sealed class MenuContentFixture : IDisposable
{
    public string Output { get; } = Path.Combine(Path.GetTempPath(), "menu-content-" + Guid.NewGuid().ToString("N"));

    public MenuContentFixture()
    {
        GameComponents.Register();
        // Runs just these four steps of the content build and discards what they print.
        ContentBuild.Run(AnimationContentFixture.FindContent(), Output, TextWriter.Null,
            [new ModelStep(), new KitTextureStep(), new PrefabStep(), new MenuContentStep()]);
    }

    public string Bundle(string file) => Path.Combine(Output, "StreamingAssets", file);

    public void Dispose()
    {
        // A file still in use leaves the folder behind instead of failing the tests.
        try { Directory.Delete(Output, true); } catch (IOException) { }
    }
}

/// <summary>A headless game over the built menu content, with the shipped tables and the model manager on "GameManager".</summary>
internal sealed class MenuModelWorld : IDisposable
{
    public readonly EngineContext Ctx;
    public readonly string UserRoot = Path.Combine(Path.GetTempPath(), "menu-user-" + Guid.NewGuid().ToString("N"));
    public readonly PlayerModelManager Mgr;
    /// <summary>
    /// A field initializer runs before the constructor body, so messages from the engine's start
    /// are captured too.
    /// </summary>
    public readonly LogCapture Log = new();

    public MenuModelWorld(string dataRoot)
    {
        Ctx = EngineContext.CreateHeadless(new EngineOptions { DataRoot = dataRoot, UserDataRoot = UserRoot, SynchronousIo = true });
        ConfigMgr.Instance.ReadBinDone(DataWorld.Table);
        // The node must exist before the manager is added, since the manager is placed on it.
        _ = new Node(ManagerName.Game);
        Mgr = AppFacade.Instance.AddManager<PlayerModelManager>(ManagerName.PlayerModel);
    }

    /// <summary>A squad of club 1 in its home kit; player 0 is the keeper, player 9 the captain.</summary>
    public static TeamData Team()
    {
        var team = DemoSquads.Build(1001, "Club_1", 100, 70);
        team.Icon = 1;
        team.SetTeamShirtData(11);
        for (int i = 0; i < team.PlayerData.Count; i++)
        {
            var p = team.PlayerData[i];
            p.Currole = i == 0 ? 1 : 2;
            // Heads repeat after eight players: 0 gets 330371, 7 gets 330378 and 8 gets 330371
            // again. The default head, 330370, is never given out here.
            p.HeadMesh = (330371 + i % 8).ToString(System.Globalization.CultureInfo.InvariantCulture);
            p.Height = (SFix)180;
        }
        return team;
    }

    public void Dispose()
    {
        Log.Dispose();
        // The engine stops before its user folder is deleted.
        Ctx.Dispose();
        try { Directory.Delete(UserRoot, true); } catch (IOException) { }
    }
}
