/*
 * Loads and ends two matches in a row on one game, to prove that the widget nodes parked for head
 * bars do not outlive the match driver. Each round puts a new HudWidgetPool over the pool
 * manager's UI root, loads a match, plays five frames, then destroys the match and the driver's
 * node. The pool manager and its effect root live through both rounds, while the UI root is read
 * afresh each round because the teardown destroys it.
 */
using Engine.Assets;
using Engine.Core;
using Game.Framework.Core;
using Game.Framework.Hud;
using Game.Framework.Match;
using Game.Framework.Scenes;
using Game.Match.Flow;
using Game.Match.Players.Anim;
using Game.Match.Sim;
using Game.Tests.Data.ConfigTables;

namespace Game.Tests.Framework.Match;

/// <summary>The head bars' widgets over two loaded matches in a row on one game.</summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class HudTeardownTests
{
    [Fact]
    public void Each_match_warms_its_widgets_at_load_and_leaves_none_parked_once_its_driver_is_gone()
    {
        using var w = new MatchWorld();
        var store = new ContentStore(Path.Combine(ConfigTestFiles.RepoRoot(), "content", "prefabs"));
        _ = new Node(ManagerName.Game);
        var pools = AppFacade.Instance.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        var effectRoot = pools.PoolRootObject;
        var launch = w.Launch;
        var seen = new List<Node>();
        for (int round = 0; round < 2; round++)
        {
            if (round > 0)
            {
                // The first round destroyed the driver's node, so the second needs its own, and
                // one frame for its set-up before InitGame.
                launch = new Node("Launch").AddComponent<Launch>();
                w.Ctx.RunFrames(1);
            }
            var parking = pools.UIRootObject;
            HudWidgetPool.Instance = new HudWidgetPool(parking, store.Load<Prefab>);
            launch.MatchDataSource = MatchLoadTests.Friendly;
            launch.InitGame(0, 50, false, 9);
            // Loading is spread over frames; the cap of 200 turns a load that never ends into a
            // failed assertion instead of a hang.
            for (int i = 0; i < 200 && !launch.Loaded; i++) w.Ctx.RunFrames(1);
            Assert.True(launch.Loaded);
            Assert.True(HudWidgetPool.Instance!.Warmed);
            var parked = Enumerable.Range(0, parking.ChildCount).Select(parking.GetChild).ToList();
            Assert.Equal(74, parked.Count);
            seen.AddRange(parked);
            // A bar in use at the end goes with its player's node, not with the parking root.
            var inUse = HudWidgetPool.Instance.Take(new Node("Head"), HeadWidgetType.HeadBar)!;
            launch.GameStart();
            w.Ctx.RunFrames(5);
            HudWidgetPool.Instance.GiveBack(inUse, HeadWidgetType.HeadBar);
            launch.DestroyMatch();
            EngineObject.Destroy(launch.Node);
            w.Ctx.RunFrames(1);
            Assert.Null(HudWidgetPool.Instance);
            Assert.False(parking.Alive());
            // The list keeps growing, so the second round checks the first round's nodes again as
            // well as its own.
            Assert.All(seen, n => Assert.False(n.Alive()));
            Assert.Same(effectRoot, pools.PoolRootObject);
            Assert.True(effectRoot.Alive());
        }
    }
}
