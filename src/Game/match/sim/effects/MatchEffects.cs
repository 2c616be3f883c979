using System.Numerics;
using Config;
using Engine.Assets;
using Engine.Core;
using Game.Framework.Core;
using Game.Framework.Scenes;
using Game.Maths;

namespace Game.Match.Sim;

/// <summary>An effect pool made while the match loads: its asset name, the folder it is looked up in, and its sizes.</summary>
public readonly record struct EffectPoolSpec(string Name, string Folder, int InitialSize, int MaxSize);

/// <summary>
/// The shown effects of a match: pooled copies of effect assets, made while the match loads so that none is loaded
/// during play, handed out under a parent and taken back, all pools cleared when the match ends; and a screen node
/// that screen-space effects hang under. The pools and nodes are presentation: the simulation calls only the three
/// rule predicates at the end, and effects are spawned and released in the presentation pass.
/// </summary>
public static class MatchEffects
{
    public const string ExBarEffect = "Ex_Bar";
    public const string BuffEffect = "Buff";
    public const string BuffIconEffect = "BuffIcon";
    public const string TargetRingEffect = "Target_Ring";
    public const string Chain3Effect = "Fx_chain3";
    public const string Chain1Effect = "Fx_chain1";
    public const string Strike3Effect = "Fx_body_strike3";
    public const string ShieldThroughEffect = "Fx_body_shield_through";
    public const string Skill21ScreenEffect = "Fx_body_skill21_2scr";
    public const string TacticsBlueEffect = "Fx_Tactics_Blue";
    public const string TacticLineEffect = "TacticLine";
    public const string TacticLineActEffect = "TacticLineAct";
    public const string BuffBlueEffect = "Fx_body_buff5_blue";
    public const string BuffRedEffect = "Fx_body_buff5_red";
    public const string BuffYellowEffect = "Fx_body_buff5_yellow";
    public const string BuffGreenEffect = "Fx_body_buff5_green";

    public const string EffectFolder = "Effect";
    public const string SkillUiFolder = "Effect/SkillUI";
    public const string ScreenEffectRootName = "ScreenEffectRoot";

    public const string MissingAsset = "找不到特效资源{0}";
    public const string TakeFailed = "创建特效{0}失败";
    public const string MissingParent = "target 为空";

    /// <summary>The tables' marker for "no effect".</summary>
    public const string NoEffect = "0";

    /// <summary>Every name the code itself shows (the tables add theirs).</summary>
    public static readonly string[] Names =
    [
        ExBarEffect, BuffEffect, BuffIconEffect, TargetRingEffect, Chain3Effect, Chain1Effect, Strike3Effect,
        ShieldThroughEffect, Skill21ScreenEffect, TacticsBlueEffect, TacticLineEffect, TacticLineActEffect,
        BuffBlueEffect, BuffRedEffect, BuffYellowEffect, BuffGreenEffect,
    ];

    /// <summary>The pools every match makes first, in this order.</summary>
    public static readonly EffectPoolSpec[] FixedPools =
    [
        new(TargetRingEffect, EffectFolder, 2, 5),
        new(Chain3Effect, EffectFolder, 4, 10),
        new(Chain1Effect, EffectFolder, 2, 5),
        new(Strike3Effect, EffectFolder, 2, 5),
        new(ShieldThroughEffect, EffectFolder, 2, 5),
        new(Skill21ScreenEffect, EffectFolder, 2, 5),
        new("Fx_body_fast3", EffectFolder, 11, 25),
        new("Fx_body_buff2", EffectFolder, 11, 25),
        new(TacticsBlueEffect, EffectFolder, 1, 2),
        new(BuffBlueEffect, EffectFolder, 1, 2),
        new(BuffRedEffect, EffectFolder, 1, 2),
        new(BuffYellowEffect, EffectFolder, 1, 2),
        new(BuffGreenEffect, EffectFolder, 1, 2),
        new("Fx_body_buff1_Yellow", EffectFolder, 2, 3),
        new(TacticLineEffect, SkillUiFolder, 4, 10),
        new(TacticLineActEffect, SkillUiFolder, 4, 10),
    ];

    private sealed class State
    {
        public bool preloaded;
        public Node? screenEffectRoot;
        public readonly Dictionary<int, bool> ids = [];
        /// <summary>Names reported missing in this match: one report each, not one a frame.</summary>
        public readonly HashSet<string> missing = new(StringComparer.Ordinal);
        public Func<string, string, Prefab?> source = (_, _) => null;
    }

    // One per running game (engine context), as the pool manager is.
    private static readonly ContextLocal<State> s_state = new(() => new State());

    private static readonly Vector3 ZeroPosition = Vector3.Zero;
    private static readonly Vector3 UnitScale = Vector3.One;
    private static readonly Quaternion IdentityRotation = Engine.Maths.EMath.Euler(0f, 0f, 0f);

    /// <summary>
    /// Where the effect assets come from: (resource path "{folder}/{name}", name) → the template, or none. The match
    /// scene's battle resources answer it; until they are installed nothing is found and no effect is shown.
    /// </summary>
    public static Func<string, string, Prefab?> GetEffectObj
    {
        get => s_state.Value.source;
        set => s_state.Value.source = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The match pools have been made for this match.</summary>
    public static bool Preloaded => s_state.Value.preloaded;

    private static ObjectPoolManager? Pools => AppFacade.Instance.GetManager<ObjectPoolManager>(ManagerName.ObjectPool);

    private static bool IsNoEffect(string? name) => string.IsNullOrEmpty(name) || name == NoEffect;

    /// <summary>
    /// The pool of that name when it exists already; otherwise makes it from the asset (when found) and gives none. A
    /// missing asset is reported once per name until the pools are cleared.
    /// </summary>
    public static GameObjectPool? EnsureEffectPool(ObjectPoolManager pools, string folder, string? name, int initialSize, int maxSize)
    {
        if (IsNoEffect(name)) return null;
        var existing = pools.GetPool(name!);
        if (existing != null) return existing;
        var asset = GetEffectObj(folder + "/" + name, name!);
        if (asset == null)
        {
            if (s_state.Value.missing.Add(name!)) GameLog.LogError(MissingAsset, name);
            return null;
        }
        pools.CreatePool(name!, initialSize, maxSize, asset);
        return null;
    }

    /// <summary>A copy of the effect placed at the origin of parent (moved to the layer unless it is 0), or none.</summary>
    public static Node? SpawnEffect(string? name, Node? parent, int layer)
    {
        if (IsNoEffect(name)) return null;
        if (parent == null)
        {
            GameLog.LogError(MissingParent);
            return null;
        }
        var go = GetEffect(name);
        if (go == null)
        {
            GameLog.LogError(TakeFailed, name);
            return null;
        }
        go.Name = name!;
        go.SetParent(parent, worldPositionStays: false);
        go.LocalPosition = ZeroPosition;
        go.LocalScale = UnitScale;
        go.LocalRotation = IdentityRotation;
        if (layer != 0) Util.ChangeTransLayer(go, layer);
        return go;
    }

    /// <summary>A copy taken from the effect's pool (made on first use, "Effect" folder, 1 to 10), not placed; or none.</summary>
    public static Node? GetEffect(string? name)
    {
        var pools = Pools;
        if (pools == null || name == null) return null;
        if (pools.GetPool(name) == null) EnsureEffectPool(pools, EffectFolder, name, 1, 10);
        return pools.GetPool(name) == null ? null : pools.Get(name);
    }

    /// <summary>Gives the copy back to the effect's pool; nothing for no effect, no copy or no such pool.</summary>
    public static void ReleaseEffect(string? name, Node? go)
    {
        if (IsNoEffect(name) || go == null) return;
        var pools = Pools;
        if (pools?.GetPool(name!) == null) return;
        pools.Release(name!, go);
    }

    /// <summary>The replay's give-back of an effect object held untyped.</summary>
    public static void ReturnToPool(string name, object effect) => ReleaseEffect(name, effect as Node);

    /// <summary>
    /// Makes the match's pools once per match: the fixed table, then every tactic routine's effect, then the effects
    /// of the techniques and then the skills of both teams' players (their rows' effects, tip and buffs' effects).
    /// A name met again keeps the pool of its first call.
    /// </summary>
    public static void PreloadMatchEffects(IMatchContext match)
    {
        var state = s_state.Value;
        if (state.preloaded) return;
        state.preloaded = true;
        var pools = Pools;
        if (pools == null) return;
        foreach (var p in FixedPools) EnsureEffectPool(pools, p.Folder, p.Name, p.InitialSize, p.MaxSize);

        var table = ConfigMgr.Instance.Table;
        if (table == null) return;
        foreach (var routine in table.TeamTacticRoutine) EnsureEffectPool(pools, EffectFolder, routine.EffectPrefab, 5, 10);

        var ids = state.ids;
        ids.Clear();
        for (int t = 0; t < 2; t++) (match.GetTeam(t) as MatchTeam)?.CollectTechIds(ids);
        foreach (var id in ids.Keys)
        {
            var row = table.GetPlayerTechListByID(id, null);
            if (row != null) PreloadRowEffects(pools, table, row.Effect, row.ShowUI, row.BuffID);
        }
        ids.Clear();
        for (int t = 0; t < 2; t++) (match.GetTeam(t) as MatchTeam)?.CollectSkillIds(ids);
        foreach (var id in ids.Keys)
        {
            var row = table.GetPlayerSkillListByID(id, null);
            if (row != null) PreloadRowEffects(pools, table, row.Effect, row.ShowUI, row.BuffID);
        }
        ids.Clear();
    }

    private static void PreloadRowEffects(ObjectPoolManager pools, Table table, List<string> effects, string showUi, List<int> buffIds)
    {
        foreach (var e in effects)
            if (!string.IsNullOrEmpty(e)) EnsureEffectPool(pools, EffectFolder, e, 2, 5);
        if (!string.IsNullOrEmpty(showUi)) EnsureEffectPool(pools, SkillUiFolder, showUi, 1, 5);
        foreach (int b in buffIds)
        {
            if (b == 0) continue;
            var buff = table.GetPlayerBuffByID(b, null);
            if (buff != null && !string.IsNullOrEmpty(buff.EffectPrefab)) EnsureEffectPool(pools, EffectFolder, buff.EffectPrefab, 2, 5);
        }
    }

    /// <summary>Forgets every pool (the match is over); the next match makes its pools again.</summary>
    public static void ClearPool()
    {
        s_state.Value.preloaded = false;
        s_state.Value.missing.Clear();
        Pools?.Clear();
    }

    /// <summary>The node screen-space effects hang under; made again when it was destroyed with its scene.</summary>
    public static Node GetScreenEffectRoot()
    {
        var state = s_state.Value;
        if (state.screenEffectRoot == null)
        {
            var root = new Node(ScreenEffectRootName);
            root.SetActive(true);
            root.LocalScale = Vector3.One;
            root.LocalPosition = Vector3.Zero;
            state.screenEffectRoot = root;
        }
        return state.screenEffectRoot;
    }

    // ---- rules the buffs and skills share (simulation) ----

    /// <summary>
    /// Attack rounds left of an effect that lasts spec[1] rounds counted by mode spec[0] (1 both teams', 2 its own
    /// side's, 3 the other side's), from the round counts start held when it began; 0 for any other mode.
    /// </summary>
    public static int RemainingAttackRounds(int[] spec, int[] start, int teamIndex, IMatchContext match)
    {
        int mode = spec[0], duration = spec[1];
        if (mode < 1 || mode > 3) return 0;
        var data = match.GetMatchData();
        int a = data?.GetAttackRounds(teamIndex) ?? 0;
        int b = data?.GetAttackRounds(Math.Abs(teamIndex - 1)) ?? 0;
        return mode switch
        {
            1 => duration + start[0] + start[1] - a - b,
            2 => duration + start[0] - a,
            _ => duration + start[1] - b,
        };
    }

    /// <summary>The two players stand within radius of each other (squared distance in 3D, at most radius²).</summary>
    public static bool WithinDistance(MatchPlayer a, MatchPlayer b, SFix radius)
        => a.GetPositionVector().GetDistanceSquare(b.GetPositionVector()) <= radius * radius;

    /// <summary>
    /// The player stands strictly inside the rectangle x1..x2, y1..y2 (1/10000 m, for a team attacking toward −x),
    /// turned to his team's attacking direction, or inside its mirror across the long axis; an all-zero area is everywhere.
    /// </summary>
    public static bool InMirroredArea(MatchPlayer player, long x1, long y1, long x2, long y2)
    {
        if (x1 == 0 && y1 == 0 && x2 == 0 && y2 == 0) return true;
        long s = player.GetTeam().GetAttackDirection();
        long ax = -s * x1, bx = -s * x2;
        long lo = Math.Min(ax, bx), hi = Math.Max(ax, bx);
        var p = player.GetPosition();
        if (p.x <= lo || p.x >= hi) return false;
        return (p.y > y1 && p.y < y2) || (p.y > -y2 && p.y < -y1);
    }
}
