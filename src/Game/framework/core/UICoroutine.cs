using Engine.Core;
using Engine.Logging;

namespace Game.Framework.Core;

/// <summary>A host for frame-spanning tasks of code that has no component of its own.</summary>
public class UICoroutine : Component
{
    private sealed class Holder
    {
        public UICoroutine? Instance;
    }

    private static readonly ContextLocal<Holder> Current = new(() => new Holder());

    /// <summary>The live instance, created on an object "_UICoroutine" when there is none.</summary>
    public static UICoroutine? uiCoroutine
    {
        get
        {
            var holder = Current.Value;
            if (holder.Instance.Alive()) return holder.Instance;
            Node node;
            try { node = new Node("_UICoroutine"); }
            catch (Exception)
            {
                Log.Error("Init UICoroutine faild. GameObjet can not be null.");
                return null;
            }
            node.AddComponent<UICoroutine>();
            return holder.Instance.OrNone();
        }
    }

    protected override void OnCreate()
    {
        if (Node.IsRoot) Engine.Core.Scenes.KeepAcrossScenes(Node);
        Current.Value.Instance = this;
    }

    protected override void OnDestroy()
    {
        var holder = Current.Value;
        if (ReferenceEquals(holder.Instance, this)) holder.Instance = null;
    }
}
