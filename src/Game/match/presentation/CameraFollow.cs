using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Game.Framework.Core;
using Game.Match.Sim;

namespace Game.Match.Presentation;

/// <summary>
/// The match camera on the "MainCamera" node: it follows the calm ball follower through the rig of its current view,
/// placed in the local team's attack frame. The user's view comes from the match settings; set pieces ask for a
/// temporary view that blends in and give the user's view back. Main thread only: the simulation reaches it through
/// the driver's main-thread queue.
/// </summary>
public sealed class CameraFollow : Component
{
    public const float BlendSeconds = 0.5f;
    // Tight planes keep the depth precision for the far markings, which flickered with the default 0.01..1000.
    public const float NearPlane = 0.5f, FarPlane = 320f;

    private sealed class Holder
    {
        public CameraFollow? Value;
    }

    private static readonly ContextLocal<Holder> H = new(() => new Holder());

    private CameraRigs rigs = CameraRigs.BuiltIn();
    private bool stop;
    private int attackSign = 1;
    private float blendLeft;
    private Vector3 fromEye, fromLook, lastEye, lastLook;
    private float fromFov, lastFov = CameraRigs.BuiltInClassic.FieldOfView;
    private bool posed;
    private Action<int>? onSettingChanged;
    private Action? stopHook;

    /// <summary>The node followed: the ball follower's, else the ball's.</summary>
    public Node? Target { get; set; }

    /// <summary>+1 when the local team attacks toward +x, −1 toward −x; re-read by <see cref="ResetTeam"/>.</summary>
    public Func<int> AttackDirection { get; set; } = static () => 1;

    public static CameraFollow? Instance => H.Value.Value.OrNone();

    /// <summary>The view shown now (a temporary one during a set piece).</summary>
    public CameraMoveType CameraMoveType { get; private set; } = CameraMoveType.entergame;

    /// <summary>The user's own view, given back after a temporary one.</summary>
    public CameraMoveType UserMode { get; private set; } = CameraMoveType.classic;

    /// <summary>The pose of the last update: eye, look-at point, field of view.</summary>
    public (Vector3 Eye, Vector3 LookAt, float FieldOfView) Pose => (lastEye, lastLook, lastFov);

    /// <summary>A temporary view is still blending in.</summary>
    public bool Blending => blendLeft > 0f;

    public CameraRigs Rigs
    {
        get => rigs;
        set => rigs = value ?? throw new ArgumentNullException(nameof(value));
    }

    protected override void OnCreate()
    {
        H.Value.Value = this;
        // The overlay's stop of the match presentation sets the stop flag through the hook.
        stopHook = () => SetStop(true);
        Game.Sdk.SdkHooks.Current.StopCameraFollow = stopHook;
        onSettingChanged = v => ChangeViewType(v, true);
        MatchSetting.Instance.CameraMoveTypeChanged += onSettingChanged;
        if (Node.GetComponent<Camera>() is { } cam)
        {
            cam.NearClip = NearPlane;
            cam.FarClip = FarPlane;
        }
    }

    protected override void OnDestroy()
    {
        if (onSettingChanged != null) MatchSetting.Instance.CameraMoveTypeChanged -= onSettingChanged;
        if (ReferenceEquals(H.Value.Value, this)) H.Value.Value = null;
        var hooks = Game.Sdk.SdkHooks.Current;
        if (ReferenceEquals(hooks.StopCameraFollow, stopHook)) hooks.StopCameraFollow = null;
    }

    /// <summary>
    /// userMode true: the view becomes the user's and shows at once. False: a temporary view blended in over half a
    /// second; the user's view stays remembered. A number that names no view is an error and changes nothing.
    /// </summary>
    public void ChangeViewType(int view, bool userMode)
    {
        if (view <= (int)CameraMoveType.None || view >= (int)CameraMoveType.max)
        {
            Log.Error($"CameraFollow.ChangeViewType: {view} is not a camera view (1..{(int)CameraMoveType.max - 1})");
            return;
        }
        var v = (CameraMoveType)view;
        _ = rigs.Get(v);
        if (userMode)
        {
            UserMode = v;
            CameraMoveType = v;
            blendLeft = 0f;
            return;
        }
        if (v == CameraMoveType) return;
        CameraMoveType = v;
        (fromEye, fromLook, fromFov) = (lastEye, lastLook, lastFov);
        blendLeft = posed ? BlendSeconds : 0f;
    }

    public bool GetStop() => stop;

    /// <summary>While set the camera keeps its last pose.</summary>
    public void SetStop(bool value) => stop = value;

    /// <summary>Half time: the local team's attack direction read again, the current view taken at once.</summary>
    public void ResetTeam()
    {
        attackSign = AttackDirection() < 0 ? -1 : 1;
        blendLeft = 0f;
        Apply(Desired());
    }

    /// <summary>The match starts: from the entrance view to the user's view of the settings.</summary>
    public void EnterGame()
    {
        attackSign = AttackDirection() < 0 ? -1 : 1;
        int setting = MatchSetting.Instance.CameraMoveType;
        ChangeViewType(setting is > (int)CameraMoveType.None and < (int)CameraMoveType.max ? setting : (int)CameraMoveType.classic, true);
    }

    protected override void LateUpdate() => UpdatePose(Time.DeltaTime);

    /// <summary>One frame: the rig's pose around the followed point, blended while a temporary view comes in.</summary>
    public void UpdatePose(float deltaTime)
    {
        if (stop) return;
        var pose = Desired();
        if (blendLeft > 0f)
        {
            blendLeft = Math.Max(0f, blendLeft - deltaTime);
            float t = 1f - blendLeft / BlendSeconds;
            t = t * t * (3f - 2f * t);
            pose = (Vector3.Lerp(fromEye, pose.Eye, t), Vector3.Lerp(fromLook, pose.Look, t), fromFov + (pose.Fov - fromFov) * t);
        }
        Apply(pose);
    }

    private (Vector3 Eye, Vector3 Look, float Fov) Desired()
    {
        var rig = rigs.Get(CameraMoveType);
        var p = Target.Alive() ? Target.Position : Vector3.Zero;
        var focus = new Vector3(p.X, 0f, p.Z * rig.FollowAcross);
        float s = attackSign;
        var eye = focus + new Vector3(rig.Offset.X * s, rig.Offset.Y, rig.Offset.Z * s);
        var look = focus + new Vector3(rig.LookAt.X * s, rig.LookAt.Y, rig.LookAt.Z * s);
        return (eye, look, rig.FieldOfView);
    }

    private void Apply((Vector3 Eye, Vector3 Look, float Fov) pose)
    {
        (lastEye, lastLook, lastFov) = pose;
        posed = true;
        Node.Position = pose.Eye;
        if (Vector3.DistanceSquared(pose.Eye, pose.Look) > 1e-6f) Node.LookAt(pose.Look);
        if (Node.GetComponent<Camera>() is { } cam) cam.FieldOfView = pose.Fov;
    }
}
