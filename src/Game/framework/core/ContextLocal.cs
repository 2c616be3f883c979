using System.Runtime.CompilerServices;
using Engine;

namespace Game.Framework.Core;

/// <summary>
/// State the framework keeps "for the process": one value per engine context, so the running game has
/// exactly one while tests, each with its own context, run side by side without seeing one another.
/// Code running outside any context shares one fallback value.
/// </summary>
internal sealed class ContextLocal<T>(Func<T> create) where T : class
{
    private readonly ConditionalWeakTable<EngineContext, T> _perContext = new();
    private readonly object _fallbackLock = new();
    private T? _fallback;

    public T Value
    {
        get
        {
            var ctx = EngineContext.CurrentOrNull;
            if (ctx == null)
            {
                lock (_fallbackLock) return _fallback ??= create();
            }
            return _perContext.GetValue(ctx, _ => create());
        }
    }
}
