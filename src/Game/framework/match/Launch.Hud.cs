using Game.Framework.Core;
using Game.Framework.Hud;
using Game.Framework.Scenes;

namespace Game.Framework.Match;

// The head bars' widget pool: made and warmed at load, cleared with its parked widgets when the driver goes.
public sealed partial class Launch
{
    /// <summary>Warms the pool over the built-in templates, parked under the object pool manager's UI root; skipped without that manager.</summary>
    private void WarmUpHudWidgets()
    {
        if (LuaHelper.GetObjectPoolManager() is not ObjectPoolManager pools)
        {
            Skip("head bar widget pool");
            return;
        }
        var pool = HudWidgetPool.Instance ??= HudWidgetPool.FromResources(pools);
        pool.WarmUp();
    }

    /// <summary>
    /// Forgets the pool's templates and stacks, then destroys only the UI parking root with every widget parked
    /// there: the object pools of the effects stay for the next match.
    /// </summary>
    private static void ClearHudWidgets()
    {
        HudWidgetPool.Instance?.Clear();
        HudWidgetPool.Instance = null;
        (LuaHelper.GetObjectPoolManager() as ObjectPoolManager)?.ClearUIRoot();
    }
}
