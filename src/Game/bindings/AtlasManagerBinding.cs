/*
 * Forwards script calls to an AtlasManager instance, most of them one to one. The methods that
 * take script tables do more: they own the table references for the length of the call and dispose
 * them afterwards, while the string versions have nothing to release. Loading, reference keeping
 * and the dictionaries all stay in the manager.
 */
using Game.Framework.Resources;

namespace Game.Bindings;

/// <summary>
/// The atlas manager as <c>LuaFramework.AtlasManager</c>: packages added for panels and released again, the scene
/// lists, and the manager's own two dictionaries (read as the objects themselves, never copies).
/// </summary>
public static class AtlasManagerBinding
{
    /// <summary>
    /// Overloads that differ in argument count need no type test: OnAddPackageAsync with three
    /// arguments takes the first form, and a fourth supplies isSync.
    /// </summary>
    public static void Register(ScriptState s) => s.Class<AtlasManager>(Profile.P16)
        .Method("OnAddPackageAsync",
            Form.I((AtlasManager m, string? package, string? bundle, string? panel) => m.OnAddPackageAsync(package!, bundle!, panel!)),
            Form.I((AtlasManager m, string? package, string? bundle, string? panel, bool isSync) => m.OnAddPackageAsync(package!, bundle!, panel!, isSync)))
        .Method("InitAtals", Form.I((AtlasManager m, LuaTable? sceneAtlas, LuaTable? bundles) =>
        {
            // Both references are released when the call returns or throws, bundles first. A null
            // table is allowed in a using statement, so nil reaches the manager as null. Anything
            // the manager keeps longer needs its own reference.
            using (sceneAtlas)
            using (bundles)
                m.InitAtals(sceneAtlas!, bundles!);
        }))
        .Method("LoadSceneAtlas",
            Form.I((AtlasManager m, SceneAtlas atlas, int start, int end) => m.LoadSceneAtlas(atlas, start, end)),
            Form.I((AtlasManager m, SceneAtlas atlas, int start, int end, int noticeType) => m.LoadSceneAtlas(atlas, start, end, noticeType)))
        .Method("UnLoadAtlas", Form.I((AtlasManager m, SceneAtlas atlas) => m.UnLoadAtlas(atlas)))
        .Method("AddPackageAsync", Form.I((AtlasManager m, LuaTable? packages, LuaTable? bundles, string? panel) =>
        {
            // The same ownership as in InitAtals: the tables are valid only until AddPackageAsync
            // returns, so work that goes on later cannot rely on these two references.
            using (packages)
            using (bundles)
                m.AddPackageAsync(packages!, bundles!, panel!);
        }))
        .Method("AddPackage", Form.I((AtlasManager m, string? package, string? bundle, string? panel) => m.AddPackage(package!, bundle!, panel!)))
        .Method("RemoveAltalsPackage",
            Form.I((AtlasManager m, LuaTable? packages, LuaTable? bundles, string? panel) =>
            {
                // Three arguments fit both this form and the string one, so their types decide. A
                // nil table fails before the manager is called, and the using statements still
                // release the other table.
                using (packages)
                using (bundles)
                    m.RemoveAltalsPackage(packages ?? throw new NullReferenceException(), bundles ?? throw new NullReferenceException(), panel!);
            }).Tested(2, 4),
            Form.I((AtlasManager m, string? package, string? bundle, string? panel) => m.RemoveAltalsPackage(package!, bundle!, panel!)).Tested(2, 4),
            Form.I((AtlasManager m, string? package, string? bundle, string? panel, bool isPanelRemove) =>
                m.RemoveAltalsPackage(package!, bundle!, panel!, isPanelRemove)))
        .Method("AddBattleFinishStayToStay", Form.I((AtlasManager m) => m.AddBattleFinishStayToStay()))
        .Method("RemoveBattleFinishStayToStay", Form.I((AtlasManager m) => m.RemoveBattleFinishStayToStay()))
        .Method("Clear", Form.I((AtlasManager m) => m.Clear()))
        .EngineEq()
        .Text()
        .StaticVar("inst", () => AtlasManager.inst)
        .Var("AtalsLoaded", m => m.AtalsLoaded)
        .Var("AssetBundles", m => m.AssetBundles)
        .Var("Packages", m => m.Packages)
        .End();
}
