using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Game.Cinematics.Effects;

/// <summary>How a material blends: the four standard set-ups.</summary>
public enum RenderingMode
{
    Opaque = 0,
    Cutout = 1,
    Fade = 2,
    Transparent = 3,
}

/// <summary>One afterimage: a baked pose with its own transparent material, drawn where it was taken.</summary>
public sealed class GhostRecord
{
    public Mesh mesh;
    public Material material;
    public Matrix4x4 matrix;
    public float alpha;
    public float startTime;
    public float lifetime;

    public GhostRecord(Mesh mesh, Material material, Matrix4x4 matrix, float alpha, float startTime, float lifetime)
    {
        this.mesh = mesh;
        this.material = material;
        this.matrix = matrix;
        this.alpha = alpha;
        this.startTime = startTime;
        this.lifetime = lifetime;
    }
}

/// <summary>
/// Short-lived afterimages of the skinned mesh on the same object: while switched on, a ghost every
/// <see cref="_IntervalTime"/> seconds of game time, faded by real time and drawn for one frame at a time on the
/// object's layer. Switched off, nothing is taken, faded or drawn, and the ghosts keep their records.
/// </summary>
public sealed class GhostEffect : Component
{
    public bool _OpenAfterImage;
    public Color _AfterImageColor = new(0, 0, 0, 1);
    public float _SurvivalTime = 0.1f;
    public float _IntervalTime = 0.06f;
    private float spawnTimer;
    public float _InitialAlpha = 1f;
    private readonly List<GhostRecord> ghosts = [];
    private SkinnedMeshRenderer? skinnedMesh;
    // Expired ghosts keep their mesh and material for the next one: nothing drawn differs, and a ball's
    // ghost every 0.08 s then allocates nothing once the pool has grown.
    private readonly Stack<GhostRecord> spare = new();

    /// <summary>The living ghosts, oldest first.</summary>
    public IReadOnlyList<GhostRecord> Ghosts => ghosts;

    protected override void OnCreate() => skinnedMesh = Node.GetComponent<SkinnedMeshRenderer>();

    protected override void Update()
    {
        if (!_OpenAfterImage) return;
        if (skinnedMesh == null || skinnedMesh.IsDestroyed)
        {
            _OpenAfterImage = false;
            return;
        }
        spawnTimer += Time.DeltaTime;
        Spawn();
        DrawGhosts();
    }

    private void Spawn()
    {
        if (spawnTimer < _IntervalTime) return;
        spawnTimer = 0f;
        var record = spare.Count > 0 ? spare.Pop() : new GhostRecord(new Mesh { Name = Node.Name + " (ghost)" }, new Material(), default, 0, 0, 0);
        skinnedMesh!.BakePose(record.mesh);
        record.material.CopyFrom(skinnedMesh.OwnMaterial);
        SetMaterialRenderingMode(record.material, RenderingMode.Fade);
        record.matrix = Node.LocalToWorld;
        record.alpha = _InitialAlpha;
        record.startTime = Time.RealTime;
        record.lifetime = _SurvivalTime;
        ghosts.Add(record);
    }

    private void DrawGhosts()
    {
        int layer = Node.Layer;
        for (int i = 0; i < ghosts.Count;)
        {
            var g = ghosts[i];
            float age = Time.RealTime - g.startTime;
            if (age > g.lifetime)
            {
                ghosts.RemoveAt(i);
                spare.Push(g);
                continue;
            }
            if (g.material.HasProperty("_Color"))
            {
                // Compounds: the factor works on what the last frame left.
                g.alpha *= 1f - age / g.lifetime;
                _AfterImageColor = _AfterImageColor with { A = g.alpha };
                g.material.SetColor("_Color", _AfterImageColor);
            }
            Draw.QueueMesh(g.mesh, g.matrix, g.material, layer);
            i++;
        }
    }

    /// <summary>Prepares a material for a rendering mode: blend factors and depth write as ints, three keywords and the queue.</summary>
    public static void SetMaterialRenderingMode(Material material, RenderingMode mode)
    {
        (int src, int dst, int zwrite, bool test, bool blend, bool premultiply, int queue) set;
        switch (mode)
        {
            case RenderingMode.Opaque: set = (1, 0, 1, false, false, false, -1); break;
            case RenderingMode.Cutout: set = (1, 0, 1, true, false, false, 2450); break;
            case RenderingMode.Fade: set = (5, 10, 0, false, true, false, 3000); break;
            case RenderingMode.Transparent: set = (1, 10, 0, false, false, true, 3000); break;
            default: return;
        }
        material.SetInt("_SrcBlend", set.src);
        material.SetInt("_DstBlend", set.dst);
        material.SetInt("_ZWrite", set.zwrite);
        Keyword(material, "_ALPHATEST_ON", set.test);
        Keyword(material, "_ALPHABLEND_ON", set.blend);
        Keyword(material, "_ALPHAPREMULTIPLY_ON", set.premultiply);
        material.RenderQueue = set.queue;
    }

    private static void Keyword(Material m, string keyword, bool on)
    {
        if (on) m.EnableKeyword(keyword);
        else m.DisableKeyword(keyword);
    }

    protected override void OnDestroy()
    {
        foreach (var g in ghosts) Release(g);
        foreach (var g in spare) Release(g);
        ghosts.Clear();
        spare.Clear();
    }

    private static void Release(GhostRecord g)
    {
        Destroy(g.mesh);
        Destroy(g.material);
    }
}
