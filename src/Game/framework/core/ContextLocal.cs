using System.Runtime.CompilerServices;
using Engine;

namespace Game.Framework.Core;

/// <summary>
/// State the framework keeps "for the process": one value per engine context, so the running game has
/// exactly one while tests, each with its own context, run side by side without seeing one another.
/// Code running outside any context shares one fallback value.
/// </summary>
internal sealed class ContextLocal<T> where T : class
{
    private readonly ConditionalWeakTable<EngineContext, T> _perContext = new();
    private readonly object _fallbackLock = new();
    private readonly Func<T> create;
    // Made once: a look-up of an existing value then allocates nothing.
    private readonly ConditionalWeakTable<EngineContext, T>.CreateValueCallback _make;
    private T? _fallback;

    public ContextLocal(Func<T> create)
    {
        this.create = create;
        _make = _ => create();
    }

    public T Value
    {
        get
        {
            var ctx = EngineContext.CurrentOrNull;
            if (ctx == null)
            {
                lock (_fallbackLock) return _fallback ??= create();
            }
            return _perContext.GetValue(ctx, _make);
        }
    }
}
