using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;
using Game.Framework.Core;
using Game.Framework.Scenes;

namespace Game.Cinematics.Effects;

/// <summary>Restarts and stops every particle system and the clip player below a pooled effect (the pool drives it).</summary>
public sealed class ParticalMgr : Component, IPooledEffect
{
    private ParticleSystem[] particles = [];
    private ClipPlayer? animation;
    private int particleCount;

    public int ParticleCount => particleCount;

    protected override void OnCreate()
    {
        var found = new List<ParticleSystem>();
        Node.GetComponentsInChildren(found, includeInactive: true);
        particles = [.. found];
        particleCount = particles.Length;
        animation = Node.GetComponentInChildren<ClipPlayer>(includeInactive: true);
        animation?.Stop();
    }

    public void Play()
    {
        for (int i = 0; i < particleCount; i++)
        {
            if (particles[i].IsDestroyed) continue;
            particles[i].Stop();
            particles[i].Play();
        }
        if (animation != null && !animation.IsDestroyed)
        {
            animation.Stop();
            animation.Play();
        }
    }

    public void Stop()
    {
        for (int i = 0; i < particleCount; i++)
            if (!particles[i].IsDestroyed) particles[i].Stop();
        if (animation != null && !animation.IsDestroyed) animation.Stop();
    }
}

/// <summary>Turns its object slowly about the centre its renderers had when it started.</summary>
public sealed class RotateMe : Component
{
    private Vector3 pivot;

    public Vector3 Pivot => pivot;

    protected override void Start()
    {
        var renderers = new List<Renderer>();
        Node.GetComponentsInChildren(renderers);
        // A rigid skinned body draws through mesh nodes of its own: those are the body, counted once with it.
        var bodyParts = new HashSet<Node>();
        foreach (var r in renderers)
            if (r is SkinnedMeshRenderer skinned) bodyParts.UnionWith(skinned.PartNodes);
        var sum = Vector3.Zero;
        int count = 0;
        foreach (var r in renderers)
        {
            if (r is MeshRenderer && bodyParts.Contains(r.Node)) continue;
            sum += r.WorldBounds.Center;
            count++;
        }
        // Without renderers it turns about its own position.
        pivot = count > 0 ? sum / count : Node.Position;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        Node.RotateAround(pivot, Vector3.UnitY, 10f * dt);
        Node.RotateAround(pivot, Vector3.UnitZ, 15f * dt);
    }
}

/// <summary>Moves its object back and forth along its own z by <see cref="speed"/> a frame, turning below −260 and above 0.</summary>
public sealed class MoveMe : Component
{
    public bool forward;
    public float speed = 1f;

    protected override void Update()
    {
        float z = Node.Position.Z;
        if (forward && z > 0f) forward = false;
        if (!forward && z < -260f) forward = true;
        Node.Translate(new Vector3(0f, 0f, forward ? speed : -speed));
    }
}

/// <summary>
/// Capture mode for recording skill videos: hides the joystick, the 2D UI camera and the match canvas on request and
/// publishes the text switches. The hiding of a frame uses the master switch of the frame before.
/// </summary>
public sealed class RecordingSkillsVideoTool : Component
{
    /// <summary>The name the on-screen touch controls give their canvas.</summary>
    public const string JoystickCanvasName = "TouchControlsCanvas";
    public const string UiCameraName = "Stage Camera";
    public const string MatchCanvasName = "MatchCanvas(Clone)";

    public bool 显示球员名字;
    public bool 显示技能名字;
    public bool 显示技巧文字;
    public bool 显示技巧文字小;
    public bool 显示战术;
    public bool 总开关 = true;
    public bool 血条;
    public bool 摇杆;
    public bool 比赛UI;

    private Node? joystickCanvas;
    private Node? uiCameraObject;
    private Node? matchCanvas;

    private sealed class Switches
    {
        public bool IsOpen, HeadText, SkillText = true, TechText, MiniText, StrategyText;
    }

    private static readonly ContextLocal<Switches> S = new(() => new Switches());

    public static bool IsOpen => S.Value.IsOpen;
    public static bool HeadText => S.Value.HeadText;
    public static bool SkillText => S.Value.SkillText;
    public static bool TechText => S.Value.TechText;
    public static bool MiniText => S.Value.MiniText;
    public static bool StrategyText => S.Value.StrategyText;

    protected override void OnCreate() => S.Value.IsOpen = true;

    protected override void OnDestroy() => S.Value.IsOpen = false;

    protected override void Update()
    {
        var s = S.Value;
        Apply(ref joystickCanvas, JoystickCanvasName, 摇杆, s.IsOpen);
        Apply(ref uiCameraObject, UiCameraName, 比赛UI, s.IsOpen);
        Apply(ref matchCanvas, MatchCanvasName, 血条, s.IsOpen);
        s.IsOpen = 总开关;
        s.HeadText = !显示球员名字;
        s.SkillText = !显示技能名字;
        s.TechText = !显示技巧文字;
        s.MiniText = !显示技巧文字小;
        s.StrategyText = !显示战术;
    }

    // A missing object is looked up and cached; it is switched from the next frame on.
    private static void Apply(ref Node? cached, string name, bool hide, bool open)
    {
        if (cached != null && !cached.IsDestroyed)
        {
            bool visible = !(hide && open);
            if (cached.ActiveSelf != visible) cached.SetActive(visible);
            return;
        }
        cached = Node.FindByName(name);
    }
}
