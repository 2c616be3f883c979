using System.Collections;
using Engine.Core;
using Engine.Rendering;

namespace Game.Cinematics.Effects;

/// <summary>The two ways a motion trail shows its target.</summary>
public enum MotionTrailMode
{
    /// <summary>Frozen snapshots that fade out on their own.</summary>
    Trail = 0,

    /// <summary>One snapshot that follows the target, swelling, until it is stopped.</summary>
    Shell = 1,
}

/// <summary>
/// One pooled snapshot of a motion trail: bakes the pose of a skinned mesh into its own mesh and drives a fade (and,
/// for a shell, a swell) property on its own materials until it deactivates its object, which frees it. All its work
/// runs in one routine at a time; both starts run the routine's first tick inside the call.
/// </summary>
public sealed class MotionTrailRenderer : Component
{
    public SkinnedMeshRenderer? skinMesh;
    public string? valueName;
    public string? size;
    public float valueDetail;
    public float valueTimeDelay;

    private MotionTrailMode mode = MotionTrailMode.Trail;
    // Null: one frame. Kept as one wait object so restarting allocates nothing new.
    private TimedWait? tickWait;
    private bool stopRequested;
    private Mesh? bakedMesh;
    private Routine? running;
    private MeshRenderer? meshRenderer;

    public MotionTrailMode Mode
    {
        get => mode;
        set
        {
            mode = value;
            tickWait = value == MotionTrailMode.Trail ? Wait.Seconds(valueTimeDelay) : null;
        }
    }

    /// <summary>The shell is to fade out (the emitters set it too).</summary>
    public bool StopRequested { get => stopRequested; set => stopRequested = value; }

    /// <summary>The mesh the poses are baked into; made on the first start and kept for every later one.</summary>
    public Mesh? BakedMesh => bakedMesh;

    public void TrailStartRenderer()
    {
        StopRunning();
        running = StartRoutine(TrailFade());
    }

    public void SingleStartRenderer()
    {
        StopRunning();
        stopRequested = false;
        running = StartRoutine(ShellRoutine());
    }

    public void StopTrail() => stopRequested = true;

    private void StopRunning()
    {
        StopAllRoutines();
        running = null;
    }

    private MeshRenderer? Filter => meshRenderer != null && !meshRenderer.IsDestroyed ? meshRenderer : meshRenderer = Node.GetComponent<MeshRenderer>();

    // A target without a skinned mesh (or a destroyed one) bakes nothing; the snapshot keeps what it showed.
    private void Bake()
    {
        bakedMesh ??= new Mesh { Name = Node.Name + " (snapshot)" };
        if (skinMesh != null && !skinMesh.IsDestroyed) skinMesh.BakePose(bakedMesh);
        if (Filter is { } f) f.Mesh = bakedMesh;
    }

    private void SetAll(string? property, float value)
    {
        if (property == null || Filter is not { } f) return;
        var materials = f.OwnMaterials;
        for (int i = 0; i < materials.Length; i++) materials[i].SetFloat(property, value);
    }

    private IEnumerator TrailFade()
    {
        Bake();
        SetAll(valueName, 0f);
        float t = 0f;
        while (true)
        {
            SetAll(valueName, t);
            yield return tickWait;
            t += valueDetail;
            if ((double)t >= 0.9)
            {
                Node.SetActive(false);
                yield break;
            }
        }
    }

    private IEnumerator ShellRoutine()
    {
        bakedMesh ??= new Mesh { Name = Node.Name + " (snapshot)" };
        float g = 1f, f = 0f;
        SetAll(valueName, 0f);
        SetAll(size, 1f);
        while (true)
        {
            Bake();
            if (skinMesh != null && !skinMesh.IsDestroyed)
                Node.SetPositionAndRotation(skinMesh.Node.Position, skinMesh.Node.Rotation);
            if (!stopRequested)
            {
                if (g < 1.3f)
                {
                    SetAll(size, g);
                    g += 0.06f;
                }
                yield return null;
                continue;
            }
            if (f >= 1.1f)
            {
                Node.SetActive(false);
                yield break;
            }
            SetAll(valueName, f);
            f += valueDetail * 0.5f;
            yield return tickWait;
        }
    }

    protected override void OnDestroy()
    {
        if (bakedMesh != null) Destroy(bakedMesh);
    }
}
