/*
 * Holds the root nodes of an active and a persistent scene and replaces the active one by name.
 * The static Scenes forwards to the SceneManager of the current EngineContext. Load only queues a
 * request; ProcessLoads later works on the head of that queue and, when it is due, has Swap
 * destroy the old roots and run the factory registered under the name. The persistent scene is
 * left out of a swap, so a root moved there by KeepAcrossScenes outlives it.
 */
using Engine.Logging;

namespace Engine.Core;

public sealed class Scene
{
    private readonly List<Node> _roots = [];

    internal Scene(string name) => Name = name;

    public string Name { get; }
    public bool IsLoaded { get; internal set; } = true;

    public void GetRootNodes(List<Node> results)
    {
        // Replaces whatever the caller's list held, so one list can be reused between calls.
        results.Clear();
        foreach (var r in _roots)
            if (!r.IsDestroyed) results.Add(r);
    }

    /// <summary>
    /// This is the live list, destroyed nodes included; code that destroys roots while looping
    /// takes a copy first.
    /// </summary>
    internal IReadOnlyList<Node> Roots => _roots;
    internal void AddRoot(Node n) => _roots.Add(n);
    internal void RemoveRoot(Node n) => _roots.Remove(n);
    internal int RootIndexOf(Node n) => _roots.IndexOf(n);

    internal void MoveRoot(Node n, int index)
    {
        // The index is clamped after the removal, against the shortened list: with A, B, C, moving
        // A to 5 clamps to 2 and gives B, C, A.
        _roots.Remove(n);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), n);
    }
}

/// <summary>Loading a scene by name; completes in the async phase of a later frame.</summary>
public sealed class SceneLoad : PendingOperation
{
    internal SceneLoad(string name) => SceneName = name;

    public string SceneName { get; }
    /// <summary>
    /// Counts the ProcessLoads calls that reached this load; the swap happens when it gets to 2.
    /// </summary>
    internal int FramesSeen;

    internal void Advance(float progress) => Progress = progress;
    internal void Finish() => Complete();
}

internal sealed class SceneManager(EngineContext ctx)
{
    private readonly Dictionary<string, Action<Scene>> _factories = new(StringComparer.Ordinal);
    private readonly List<SceneLoad> _loads = [];

    public Scene ActiveScene { get; private set; } = new("Main");
    public Scene PersistentScene { get; } = new("DontDestroyOnLoad");

    /// <summary>
    /// A second registration under the same name replaces the first, even for a load already
    /// queued, because the factory is looked up at the swap.
    /// </summary>
    public void Register(string name, Action<Scene> build) => _factories[name] = build;

    public bool IsRegistered(string name) => _factories.ContainsKey(name);

    public SceneLoad Load(string name, bool immediateNextFrame)
    {
        if (!_factories.ContainsKey(name)) throw new ArgumentException($"scene '{name}' is not registered", nameof(name));
        var load = new SceneLoad(name);
        // Starting at 1 makes the first ProcessLoads call swap at once, without the progress step.
        if (immediateNextFrame) load.FramesSeen = 1;
        _loads.Add(load);
        return load;
    }

    /// <summary>Phase 4: an async load reports progress for a frame, then swaps the scene.</summary>
    public void ProcessLoads()
    {
        if (_loads.Count == 0) return;
        // Loads run strictly in order, one per call: two queued async loads need four calls, and
        // the later one wins.
        var load = _loads[0];
        load.FramesSeen++;
        if (load.FramesSeen < 2)
        {
            load.Advance(0.9f);
            return;
        }
        // Dequeued first, so an exception that escapes Swap cannot make the same load run again.
        _loads.RemoveAt(0);
        Swap(load.SceneName);
        // Completion comes after the swap, when ActiveScene is already the new scene; it also
        // comes when the factory threw, since Swap logs that.
        load.Finish();
    }

    private void Swap(string name)
    {
        var old = ActiveScene;
        // Loops over a copy, because a change to the root list during the loop would break the
        // enumeration.
        foreach (var root in old.Roots.ToArray()) EngineObject.Destroy(root);
        ctx.Destroyer.Flush();
        old.IsLoaded = false;
        // Set before the factory runs, so code inside it that asks for ActiveScene gets the scene
        // being built. If the factory throws, the partly built scene stays active.
        ActiveScene = new Scene(name);
        try { _factories[name](ActiveScene); }
        catch (Exception e) { Log.Exception(e); }
    }

    public void KeepAcrossScenes(Node root)
    {
        if (!root.IsRoot)
        {
            Log.Warning($"KeepAcrossScenes needs a root node; '{root.Name}' has a parent");
            return;
        }
        // Without this return, a repeated call would needlessly move the node to the end of the
        // persistent roots.
        if (ReferenceEquals(root.Scene, PersistentScene)) return;
        root.Scene?.RemoveRoot(root);
        root.SetSceneRecursive(PersistentScene);
        PersistentScene.AddRoot(root);
    }

    public Node? FindFirst(Func<Node, bool> match)
    {
        var kept = FindIn(PersistentScene, match);
        return kept != null ? kept : FindIn(ActiveScene, match);

        static Node? FindIn(Scene scene, Func<Node, bool> match)
        {
            foreach (var root in scene.Roots)
            {
                var found = Find(root, match);
                if (found != null) return found;
            }
            return null;
        }

        static Node? Find(Node n, Func<Node, bool> match)
        {
            // An inactive node hides its whole subtree; otherwise a parent is tested before its
            // children.
            if (!n.ActiveInHierarchy) return null;
            if (match(n)) return n;
            foreach (var c in n.ChildNodes)
            {
                var f = Find(c, match);
                if (f != null) return f;
            }
            return null;
        }
    }

    /// <summary>
    /// Every active node, persistent scene first, in pre-order. Runs each frame (rendering, canvases), so it
    /// copies nothing: the action must not change the hierarchy.
    /// </summary>
    public void ForEachActive(Action<Node> action)
    {
        WalkScene(PersistentScene, action);
        WalkScene(ActiveScene, action);

        static void WalkScene(Scene scene, Action<Node> action)
        {
            var roots = scene.Roots;
            for (int i = 0; i < roots.Count; i++) Walk(roots[i], action);
        }

        // Only children of active nodes are reached, so a node's own flag tells whether it is active in the hierarchy.
        static void Walk(Node n, Action<Node> action)
        {
            if (!n.ActiveSelf || n.IsDestroyed) return;
            action(n);
            var children = n.ChildNodes;
            for (int i = 0; i < children.Count; i++) Walk(children[i], action);
        }
    }

    public void DestroyAll()
    {
        foreach (var scene in new[] { ActiveScene, PersistentScene })
            foreach (var root in scene.Roots.ToArray()) EngineObject.Destroy(root);
    }
}

public static class Scenes
{
    /// <summary>
    /// Looked up on each use, so these members follow a change of the current context.
    /// </summary>
    private static SceneManager S => EngineContext.Current.SceneManager;

    public static Scene ActiveScene => S.ActiveScene;
    public static Scene PersistentScene => S.PersistentScene;
    public static void Register(string name, Action<Scene> build) => S.Register(name, build);

    /// <summary>Whether a factory builds the scene of that name.</summary>
    public static bool IsRegistered(string name) => S.IsRegistered(name);

    /// <summary>Replaces the active scene in the async phase of the next frame.</summary>
    public static void LoadScene(string name) => S.Load(name, immediateNextFrame: true);

    /// <summary>Progress over at least two frames, then the swap.</summary>
    public static SceneLoad LoadSceneAsync(string name) => S.Load(name, immediateNextFrame: false);

    public static void KeepAcrossScenes(Node root) => S.KeepAcrossScenes(root);
}
