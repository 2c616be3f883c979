/*
 * Gives components typed access to the framework's managers and a short way to subscribe views to
 * messages. Each manager property hands its own backing field and a ManagerName key to one shared
 * helper, which returns the cached object while it is alive and otherwise asks the facade again.
 * The caches belong to the instance, so two components look up the same manager separately.
 * Managers derive from the same base and so reach one another through these properties. Every
 * manager property can return null, so callers must check before use.
 */
using Engine.Core;
using Game.Framework.Scenes;

namespace Game.Framework.Core;

/// <summary>
/// Component base with cached accessors for the managers. A cached manager that has been destroyed, or
/// a look-up that found nothing, is looked up again on the next call.
/// </summary>
public class Base : Component
{
    private AppFacade? m_Facade;
    private LuaManager? m_LuaMgr;
    private Game.Framework.Resources.ConfigManager? m_ConfigMgr;
    private Game.Match.Flow.MatchDataManager? m_MatchDataMgr;
    private Game.Framework.Startup.ThreadManager? m_ThreadMgr;
    private Game.Framework.Resources.ResourceManager? m_ResMgr;
    private Game.Framework.Resources.AtlasManager? m_AtlasMgr;
    private SoundManager? m_SoundMgr;
    private PanelManager? m_PanelMgr;
    private Game.UI.UIManager? m_UIMgr;
    private Manager? m_NetMgr, m_GuideMgr, m_SDKMgr, m_PlayerModelMgr;
    private LevelManager? m_LevelMgr;
    private Game.Framework.Resources.SceneBattleResManager? m_SceneBattleResMgr;
    private Game.Framework.Startup.GameManager? m_GameMgr;
    private Game.Framework.Startup.VersionManager? m_VersionMgr;
    private TimerManager? m_TimerMgr;
    private ObjectPoolManager? m_ObjectPoolMgr;

    /// <summary>
    /// Fetched on first use and then kept for this component's lifetime; unlike the managers, it is
    /// not tested for being alive.
    /// </summary>
    protected AppFacade facade => m_Facade ??= AppFacade.Instance;

    /// <summary>
    /// The field comes by reference so that the result lands in the caller's own cache; passed by
    /// value, every call would repeat the look-up.
    /// </summary>
    private T? Cached<T>(ref T? field, string key) where T : Manager
    {
        if (field.Alive()) return field;
        // A failed look-up stores null over a destroyed manager, so the stale object is dropped
        // and the next call searches again.
        field = facade.GetManager<T>(key);
        return field;
    }

    // Managers whose classes arrive with later work are typed as Manager until then.
    protected LuaManager? LuaManager => Cached(ref m_LuaMgr, ManagerName.Lua);
    protected Game.Framework.Resources.ResourceManager? ResManager => Cached(ref m_ResMgr, ManagerName.Resource);
    protected Manager? NetManager => Cached(ref m_NetMgr, ManagerName.Network);
    protected SoundManager? SoundManager => Cached(ref m_SoundMgr, ManagerName.Sound);
    protected TimerManager? TimerManager => Cached(ref m_TimerMgr, ManagerName.Timer);
    protected Game.Framework.Startup.ThreadManager? ThreadManager => Cached(ref m_ThreadMgr, ManagerName.Thread);
    protected ObjectPoolManager? ObjPoolManager => Cached(ref m_ObjectPoolMgr, ManagerName.ObjectPool);
    protected Game.Framework.Resources.ConfigManager? ConfigManager => Cached(ref m_ConfigMgr, ManagerName.Config);
    protected Game.Framework.Startup.GameManager? GameManager => Cached(ref m_GameMgr, ManagerName.Game);
    protected Game.Match.Flow.MatchDataManager? MatchDataManager => Cached(ref m_MatchDataMgr, ManagerName.MatchData);
    protected PanelManager? PanelManager => Cached(ref m_PanelMgr, ManagerName.Panel);
    protected Game.UI.UIManager? UIManager => Cached(ref m_UIMgr, ManagerName.UI);
    protected LevelManager? LevelManager => Cached(ref m_LevelMgr, ManagerName.Level);
    protected Game.Framework.Startup.VersionManager? VersionManager => Cached(ref m_VersionMgr, ManagerName.Version);
    protected Manager? GuideManager => Cached(ref m_GuideMgr, ManagerName.Guide);
    protected Manager? GameSDKManager => Cached(ref m_SDKMgr, ManagerName.SDK);
    protected Manager? PlayerModelManager => Cached(ref m_PlayerModelMgr, ManagerName.PlayerModel);
    protected Game.Framework.Resources.AtlasManager? AtlasManager => Cached(ref m_AtlasMgr, ManagerName.Atals);
    protected Game.Framework.Resources.SceneBattleResManager? SceneBattleResManager => Cached(ref m_SceneBattleResMgr, ManagerName.SceneBattleRes);

    /// <summary>Views call this with their own names when they open.</summary>
    protected void RegisterMessage(IView view, List<string>? messages)
    {
        // A view without messages returns here and never touches the controller.
        if (messages == null || messages.Count == 0) return;
        // The array is a snapshot, so names added to the list afterwards are not registered by
        // this call.
        Controller.Instance.RegisterViewCommand(view, messages.ToArray());
    }

    /// <summary>Views call this with their own names when they close.</summary>
    protected void RemoveMessage(IView view, List<string>? messages)
    {
        if (messages == null || messages.Count == 0) return;
        // Only the names in the list at this moment are passed, so a view should close with the
        // same names it registered; one taken out of the list in between is not passed for
        // removal.
        Controller.Instance.RemoveViewCommand(view, messages.ToArray());
    }
}

/// <summary>Base of every manager of the framework.</summary>
public class Manager : Base
{
}
