using Engine.Core;

namespace Game.Framework.Core;

/// <summary>
/// The application root: the first framework component to run, kept across scene changes, reached through
/// <see cref="Instance"/> (it is not in the manager registry). This part holds what the session services need;
/// the start-up sequence and the session state join it in their own files.
/// </summary>
public sealed partial class MainManager : Manager
{
    private sealed class Slot
    {
        public MainManager? Instance;
    }

    private static readonly ContextLocal<Slot> Current = new(() => new Slot());

    /// <summary>The live root, or null (before its creation and once destroyed).</summary>
    public static MainManager? Instance
    {
        get
        {
            var m = Current.Value.Instance;
            return m.Alive() ? m : null;
        }
    }

    /// <summary>Name of the chosen server; the scripts set it, the event-log header reads it.</summary>
    public string ServerName = "";

    protected override void OnCreate()
    {
        Current.Value.Instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Current.Value.Instance, this)) Current.Value.Instance = null;
    }
}
