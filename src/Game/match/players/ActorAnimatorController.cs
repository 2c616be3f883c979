using System.Globalization;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Game.Bindings;

namespace Game.Match.Players;

/// <summary>The body and head controllers of one dialogue action (either may be missing).</summary>
public readonly record struct ActorAnimator(AnimatorController? body, AnimatorController? head);

/// <summary>
/// A dialogue character: its children "Body" and "Head" each carry an animator. The scripts name the character's
/// folder and its actions once; playing an action puts that action's controllers on both and fires its trigger,
/// body first.
/// </summary>
public sealed class ActorAnimatorController : Component
{
    public const string Missing = "动作不存在 ";

    public Dictionary<string, ActorAnimator> actionList = new(StringComparer.Ordinal);

    /// <summary>Where the controllers come from (the built-in resources unless a test says otherwise).</summary>
    internal Func<string, AnimatorController?> LoadController { get; set; } = path => ContentStore.Default.Load<AnimatorController>(path);

    public void Init(string folderName, LuaTable actionName)
    {
        var names = new List<string>(actionName.Length);
        for (int i = 1; i <= actionName.Length; i++) names.Add(Convert.ToString(actionName[i], CultureInfo.InvariantCulture) ?? "");
        Init(folderName, names);
    }

    /// <summary>A new map of the actions, in order; a name given twice is refused.</summary>
    public void Init(string folderName, IReadOnlyList<string> actionName)
    {
        var map = new Dictionary<string, ActorAnimator>(StringComparer.Ordinal);
        foreach (var a in actionName)
        {
            if (map.ContainsKey(a)) throw new ArgumentException($"ActorAnimatorController.Init({folderName}): action '{a}' is listed twice", nameof(actionName));
            string body = string.Format(CultureInfo.InvariantCulture, "UIAnimation/DialogAni/{0}/controller/{0}_body_{1}", folderName, a);
            string head = string.Format(CultureInfo.InvariantCulture, "UIAnimation/DialogAni/{0}/controller/{0}_head_{1}", folderName, a);
            Log.Info(body);
            var b = LoadController(body);
            Log.Info(head);
            var h = LoadController(head);
            map[a] = new ActorAnimator(b, h);
        }
        actionList = map;
    }

    public void Play(string name)
    {
        if (!actionList.TryGetValue(name, out var action))
        {
            Log.Error(Missing + name);
            return;
        }
        var body = Node.Find("Body")?.GetComponent<Animator>();
        var head = Node.Find("Head")?.GetComponent<Animator>();
        if (body != null) body.Controller = action.body;
        if (head != null) head.Controller = action.head;
        // Without a controller the trigger has nothing to set: the animator ignores it.
        if (body?.Controller != null) body.SetTrigger(name);
        if (head?.Controller != null) head.SetTrigger(name);
    }
}
