using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Assets;
using Engine.Core;
using Game.Framework.Hud;
using Game.Match.Players.Anim;
using Game.Match.Presentation;
using Game.Match.Sim;

namespace Bench;

/// <summary>
/// The HUD's pooled tips: a value tip shown from the authored template and given back (the pop of a stamina
/// number), and the user player's hub refreshed with ten queued skill tips, half inside their window. The frame of
/// 22 head bars is <see cref="HeadBarBenchmarks.RefreshAll"/>.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class HudBenchmarks
{
    private EngineContext ctx = null!;
    private HudWidgetPool pool = null!;
    private Node head = null!;
    private readonly HeadBarText record = new() { textType = HeadBarTextType.Yellow, amount = 5, isOwnTeam = true };
    private PlayerHubMgr hub = null!;
    private ulong now;
    private static readonly string[] TipNames = [.. Enumerable.Range(0, 10).Select(i => "SkillUI/Tip" + i)];

    [GlobalSetup]
    public void Setup()
    {
        ctx = EngineContext.CreateHeadless();
        var store = new ContentStore(Path.Combine(BenchPaths.RepoRoot(), "content", "prefabs"));
        pool = new HudWidgetPool(new Node("Parking"), store.Load<Prefab>);
        pool.WarmUp();
        head = new Node("Head");
        var tipObject = new Node("Tip");
        hub = new PlayerHubMgr(() => now)
        {
            TipParent = _ => head,
            SpawnTip = (_, _) => tipObject,
            ReleaseTip = (_, _) => { },
        };
        hub.ChangePlayer(BenchPlayers.Driver().Team0.GetPlayerAt(0));
    }

    [GlobalCleanup]
    public void Cleanup() => ctx.Dispose();

    [Benchmark]
    public void ShowValueTipAndGiveBack()
    {
        pool.ShowTip(record, head);
        pool.GiveBack(record);
    }

    [Benchmark]
    public void HubRefreshWithTenTips()
    {
        // Ten tips queued, five starting now and five a second later; two refreshes show and then drop them.
        for (int i = 0; i < 10; i++) hub.AddSkillUITips(TipNames[i], 10, i < 5 ? 500UL : 2000UL);
        hub.Refresh();
        now += 3000;
        hub.Refresh();
    }
}
