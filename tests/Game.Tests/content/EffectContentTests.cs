/*
 * Builds the config and effect content into a temporary folder and checks that match code can use
 * the result. The long test loads the built prefabs through a ContentStore, hands that loader to
 * the static MatchEffects, preloads the pools for a test driver, then spawns effects and looks up
 * the child nodes and components that the presentation code addresses by path. It ends by building
 * again and comparing the effect outputs. The second test needs no build: it checks the list of
 * effect paths derived from the buff rows.
 */
using Config;
using Engine.Animation;
using Engine.Assets;
using Game.Framework.Core;
using Game.Framework.Scenes;
using Game.Match.Sim;
using Game.Tests.Data;
using Game.Tests.Framework.Core;
using Game.Tests.Match.Sim;
using Tools;
using Tools.ConfigTables;

namespace Game.Tests.Content;

/// <summary>
/// The long test writes process-wide state (the AppFacade and ConfigMgr instances and
/// MatchEffects.GetEffectObj). xUnit does not run tests of one collection in parallel, so another
/// test in this collection cannot change that state halfway through.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class EffectContentTests
{
    private static ContentBuildContext Build(string output)
        => ContentBuild.Run(AnimationContentFixture.FindContent(), output, steps: [new ConfigContentStep(), new EffectStep()]);

    [Fact]
    public void A_match_with_the_shipped_tables_finds_an_effect_object_for_every_pool_it_makes()
    {
        // The GUID gives each run its own folder, so leftovers of an earlier run can neither
        // satisfy a lookup nor collide with this build.
        string output = Path.Combine(Path.GetTempPath(), "effect-content-" + Guid.NewGuid().ToString("N"));
        try
        {
            var built = Build(output);
            var store = new ContentStore(Path.Combine(output, "Resources"));
            using var fx = new FrameworkFixture();
            var pools = AppFacade.Instance.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
            ConfigMgr.Instance.ReadBinDone(DataWorld.Table);
            // Effects resolve against the folder just built, so a prefab the build left out comes
            // back as a failed load here.
            MatchEffects.GetEffectObj = (path, _) => store.Load<Prefab>(path);
            var driver = TestTeams.Driver(bodies: _ => new TestBody());
            foreach (int id in new[] { 1001, 1002 })
            {
                // Subtracting 992 turns the skill id into a player index: 1001 goes to player 9
                // and 1002 to player 10, so each skill has its own player. This has to be set
                // before the preload, which is given the driver.
                var p = driver.Team0.GetPlayerAt(id - 992);
                p.testSkillMode = true;
                p.testSkillId = id;
                p.testTechIds = [997, 998, 999];
            }
            // The capture must be open before the preload, or a missing-resource message logged
            // there would escape the check below.
            using var log = new LogCapture();
            MatchEffects.PreloadMatchEffects(driver);
            try
            {
                Assert.False(log.Has("找不到特效资源"));
                foreach (var p in MatchEffects.FixedPools) Assert.NotNull(pools.GetPool(p.Name));
                var shot = MatchEffects.SpawnEffect(MatchEffects.BuffRedEffect, new Engine.Core.Node("Player"), 0)!;
                Assert.Equal(["Loop", "Finish"], Children(shot));
                Assert.Equal(["Ring", "Burst"], Children(shot.Find("Loop")!));
                // The loop plays its clip as soon as the object is shown; the finish waits, hidden, with its own.
                Assert.True(shot.Find("Loop")!.GetComponent<ClipPlayer>()!.IsPlaying);
                var finish = shot.Find("Finish")!;
                Assert.Equal((false, "effect_finish"), (finish.ActiveSelf, finish.GetComponent<ClipPlayer>()!.DefaultClip!.Name));

                var cross = store.Load<Prefab>("Effect/" + BuffEffectPresenter.CrossHairEffect)!.Root;
                Assert.Equal(["Bar0", "Bar1", "Bar2", "Bar3", "Disc"], Children(cross.Find("Loop/Ring")!));
                var screen = store.Load<Prefab>("Effect/" + MatchEffects.Skill21ScreenEffect)!.Root;
                Assert.NotNull(screen.GetComponent<Engine.Widgets.Canvas>());
                Assert.False(screen.Find("Loop/Tint")!.GetComponent<Engine.Widgets.ImageWidget>()!.RaycastTarget);

                // The lines find the parts they stretch, in either casing of their two variants.
                var lines = new Game.Match.Presentation.EffectScene();
                var chain = MatchEffects.SpawnEffect(MatchEffects.Chain3Effect, new Engine.Core.Node("Player"), 0)!;
                // A path that no longer matches the prefab makes Find or Material return null, so
                // renaming a strip on either side fails here.
                foreach (var path in new[] { BallHolderLineEffect.OuterStripPath, BallHolderLineEffect.InnerStripPath, TeammateLineEffect.OuterStripPath, TeammateLineEffect.InnerStripPath })
                    Assert.NotNull(lines.Material(lines.Find(chain, path)!));
                Assert.NotNull(lines.Particles(lines.Find(chain, BallHolderLineEffect.ParticlesPath)!));
                foreach (var path in new[] { "Root", "Arc", "Arrow" }) Assert.NotNull(chain.Find(BallHolderLineEffect.ArcRootPath + "/" + path));
                var link = MatchEffects.SpawnEffect(MatchEffects.TacticLineActEffect, new Engine.Core.Node("Player"), 0)!;
                Assert.NotNull(lines.Renderer(link.Find(TacticLineDisplay.ScalePath + "/" + TacticLineDisplay.InnerLinePath)!));
                foreach (var clip in new[] { "TacticBlue_2", "TacticRed_2" })
                {
                    // Both clips go through the same root node, so the second pass also proves
                    // that playing one clip does not block switching to the other.
                    lines.PlayClip(link.Find(TacticLineDisplay.RootPath)!, clip);
                    Assert.True(link.Find(TacticLineDisplay.RootPath)!.GetComponent<ClipPlayer>()!.IsPlayingClip(clip));
                }

                // Two builds write the same bytes.
                string again = output + "-again";
                // Only keys containing "/Effect/" are compared, because the config step writes
                // into the same Outputs. The second build gets its own folder, so it cannot pick
                // up files of the first.
                try { Assert.Equal(built.Outputs.Where(o => o.Key.Contains("/Effect/")), Build(again).Outputs.Where(o => o.Key.Contains("/Effect/"))); }
                finally { Directory.Delete(again, true); }
            }
            finally { MatchEffects.ClearPool(); }
        }
        finally
        {
            // A file still held open makes the delete throw IOException; swallowing it keeps
            // cleanup from hiding the real test result.
            try { Directory.Delete(output, true); } catch (IOException) { }
        }
    }

    private static IEnumerable<string> Children(Engine.Core.Node n) => Enumerable.Range(0, n.ChildCount).Select(i => n.GetChild(i).Name);

    [Fact]
    public void The_generated_names_cover_the_code_and_every_effect_the_tables_name_but_the_no_effect_marker()
    {
        var paths = EffectStep.EffectPaths(BuffRows.Table).Select(p => p.Folder + "/" + p.Name).ToList();
        Assert.Contains("Effect/SkillUI/TacticLineAct", paths);
        Assert.Contains("Effect/Fx_body_buff1_Yellow", paths);
        Assert.Contains("Effect/Ex_Bar", paths);
        Assert.Contains("Effect/CrossHair_skill", paths);
        Assert.Contains("Effect/SkillUI/Tip_test", paths);
        Assert.Contains("Effect/Fx_test_tech_buff", paths);
        Assert.DoesNotContain("Effect/0", paths);
        Assert.DoesNotContain("Effect/", paths);
        // One comparison checks two rules: a repeated path makes the left side shorter, and a path
        // out of ordinal order changes the sequence.
        Assert.Equal(paths.Distinct().Order(StringComparer.Ordinal), paths);
    }
}
