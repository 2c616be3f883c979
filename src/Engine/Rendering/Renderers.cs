using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.Rendering;

public abstract class Renderer : Component
{
    private Material? _own;
    private Material? _material;
    // Slot 0 is always the shared material; further slots draw the same mesh again (a second pass).
    private Material[] _slots = [];
    private bool _ownSlots;

    /// <summary>The shared material (the first slot).</summary>
    public Material? Material
    {
        get => _material;
        set
        {
            if (ReferenceEquals(_material, value)) return;
            _material = value;
            if (value == null) _slots = _slots.Length > 1 ? _slots[1..] : [];
            else if (_slots.Length == 0) _slots = [value];
            else _slots[0] = value;
            OnMaterialChanged();
        }
    }

    /// <summary>All materials in slot order; setting replaces them (the first becomes <see cref="Material"/>).</summary>
    public Material[] MaterialSlots
    {
        get => _slots;
        set
        {
            var slots = value ?? [];
            foreach (var m in slots) ArgumentNullException.ThrowIfNull(m, nameof(MaterialSlots));
            _slots = [.. slots];
            _own = null;
            _ownSlots = false;
            var first = _slots.Length > 0 ? _slots[0] : null;
            if (!ReferenceEquals(_material, first))
            {
                _material = first;
                OnMaterialChanged();
            }
        }
    }

    /// <summary>After <see cref="Material"/> was replaced (a renderer drawing through others passes it on).</summary>
    protected virtual void OnMaterialChanged() { }

    // A copy makes its own material copies when asked, instead of sharing the original's.
    protected override void OnCloned(Component original)
    {
        _own = null;
        _ownSlots = false;
        _slots = [.. _slots];
    }

    /// <summary>A per-renderer copy of the shared material, made on first read.</summary>
    public Material OwnMaterial
    {
        get
        {
            if (_own == null)
            {
                _own = Material != null ? new Material(Material) : new Material();
                Material = _own;
            }
            return _own;
        }
        set
        {
            _own = value;
            Material = value;
        }
    }

    /// <summary>Per-renderer copies of every slot, made on first read (the first is <see cref="OwnMaterial"/>).</summary>
    public Material[] OwnMaterials
    {
        get
        {
            if (!_ownSlots)
            {
                var first = OwnMaterial;
                for (int i = 1; i < _slots.Length; i++) _slots[i] = new Material(_slots[i]);
                _slots[0] = first;
                _ownSlots = true;
            }
            return _slots;
        }
        set
        {
            MaterialSlots = value;
            _own = _slots.Length > 0 ? _slots[0] : null;
            _ownSlots = true;
        }
    }

    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>The world box of what the renderer draws as it stands now; an empty box at the node without anything to draw.</summary>
    public virtual Bounds WorldBounds => new(Node.Position, Vector3.Zero);

    /// <summary>The world box of points given in the node's own space (an empty box at the node for none).</summary>
    protected Bounds BoundsOf(ReadOnlySpan<Vector3> local, in Matrix4x4 toWorld)
    {
        if (local.Length == 0) return new Bounds(Node.Position, Vector3.Zero);
        var result = new Bounds(Vector3.Transform(local[0], toWorld), Vector3.Zero);
        for (int i = 1; i < local.Length; i++) result = result.Encapsulate(Vector3.Transform(local[i], toWorld));
        return result;
    }
}

public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    public override Bounds WorldBounds
    {
        get
        {
            if (Mesh == null) return new Bounds(Node.Position, Vector3.Zero);
            var b = Mesh.Bounds;
            var m = Node.LocalToWorld;
            var result = new Bounds(Vector3.Transform(b.Center, m), Vector3.Zero);
            for (int i = 0; i < 8; i++)
            {
                var corner = b.Center + new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1) * b.Extents;
                result = result.Encapsulate(Vector3.Transform(corner, m));
            }
            return result;
        }
    }
}

/// <summary>
/// A line through a list of points (world space unless told otherwise), drawn in the 3D pass as a flat ribbon of
/// the given widths, coloured by its material's "_Color" times the start-to-end colour.
/// </summary>
public sealed class PolylineRenderer : Renderer
{
    private Vector3[] _positions = new Vector3[2];
    private int _count = 2;
    private Vector3[] _ribbon = new Vector3[4];

    /// <summary>The number of points; growing keeps the points already set, new ones start at zero.</summary>
    public int PositionCount
    {
        get => _count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value, nameof(PositionCount));
            if (value > _positions.Length) Array.Resize(ref _positions, value);
            for (int i = _count; i < value; i++) _positions[i] = Vector3.Zero;
            _count = value;
        }
    }

    public void SetPosition(int index, Vector3 p) => _positions[CheckIndex(index)] = p;

    /// <summary>The box of the line's points where they are drawn (the ribbon's width left out).</summary>
    public override Bounds WorldBounds =>
        BoundsOf(_positions.AsSpan(0, _count), UseWorldSpace ? Matrix4x4.Identity : Node.LocalToWorld);

    public Vector3 GetPosition(int index) => _positions[CheckIndex(index)];

    /// <summary>Point i where it is drawn: as set, or through the node's transform when not in world space.</summary>
    public Vector3 GetWorldPosition(int index)
    {
        var p = GetPosition(index);
        return UseWorldSpace ? p : Vector3.Transform(p, Node.LocalToWorld);
    }

    private int CheckIndex(int index)
    {
        if ((uint)index >= (uint)_count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"the line has {_count} points");
        return index;
    }

    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Share of the way along the line at point i, by point index: 0 at the first point, 1 at the last.</summary>
    private float Along(int index) => _count < 2 ? 0f : (float)index / (_count - 1);

    /// <summary>The width at point i: from <see cref="StartWidth"/> at the first point to <see cref="EndWidth"/> at the last.</summary>
    public float WidthAt(int index) => StartWidth + (EndWidth - StartWidth) * Along(CheckIndex(index));

    /// <summary>The colour drawn at point i: the material's "_Color" (white without a material) times the start-to-end colour.</summary>
    public Color ColorAt(int index)
    {
        var c = Color.Lerp(StartColor, EndColor, Along(CheckIndex(index)));
        var m = Material?.Color ?? Color.White;
        return new Color(c.R * m.R, c.G * m.G, c.B * m.B, c.A * m.A);
    }

    /// <summary>
    /// The flat ribbon the line is drawn as, in world space: for point i, vertex 2i on one side and 2i + 1 on the other,
    /// half the width at that point away from it, across the line's way in the horizontal plane (a point where the line
    /// runs straight up keeps the direction of the point before). Empty below two points. The span is the renderer's own
    /// buffer, valid until the next call.
    /// </summary>
    public ReadOnlySpan<Vector3> BuildRibbon()
    {
        int n = _count;
        if (n < 2) return ReadOnlySpan<Vector3>.Empty;
        if (_ribbon.Length < 2 * n) _ribbon = new Vector3[2 * n];
        var side = Vector3.UnitZ;
        for (int i = 0; i < n; i++)
        {
            var way = GetWorldPosition(Math.Min(i + 1, n - 1)) - GetWorldPosition(Math.Max(i - 1, 0));
            var across = new Vector3(-way.Z, 0f, way.X);
            if (across.LengthSquared() > 1e-12f) side = Vector3.Normalize(across);
            var p = GetWorldPosition(i);
            var half = side * (WidthAt(i) * 0.5f);
            _ribbon[2 * i] = p + half;
            _ribbon[2 * i + 1] = p - half;
        }
        return _ribbon.AsSpan(0, 2 * n);
    }
}

public enum CameraClear { Skybox, SolidColor, Depth, Nothing }

public sealed class Camera : Component
{
    /// <summary>The first enabled camera on a node tagged "MainCamera".</summary>
    public static Camera? Main
    {
        get
        {
            Camera? found = null;
            EngineContext.Current.SceneManager.ForEachActive(n =>
            {
                if (found == null && n.Tag == "MainCamera")
                {
                    var c = n.GetComponent<Camera>();
                    if (c != null && c.Enabled) found = c;
                }
            });
            return found;
        }
    }

    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.01f;
    public float FarClip { get; set; } = 1000f;
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;
    public CameraClear Clear { get; set; } = CameraClear.SolidColor;
    public Color Background { get; set; } = new(0.19f, 0.3f, 0.47f);
    public float Depth { get; set; }
    public int CullingMask { get; set; } = ~0;
    public Rect ViewportRect { get; set; } = new(0, 0, 1, 1);
    /// <summary>Multi-sample anti-aliasing for this camera's picture when <see cref="GraphicsSettings.AntiAliasing"/> asks for it (the window's samples).</summary>
    public bool AllowMsaa { get; set; } = true;

    /// <summary>Draws into this texture instead of the window; a destroyed texture counts as none.</summary>
    public RenderTexture? TargetTexture
    {
        get => _target.Alive() ? _target : null;
        set => _target = value;
    }

    private RenderTexture? _target;

    /// <summary>
    /// Draw only renderers whose shader carries the tag (with the replacement shader's value for it, when it has
    /// one), each through the replacement shader fed the renderer's own material properties.
    /// </summary>
    public (Shader Shader, string Tag)? Replacement { get; set; }

    /// <summary>Whether a renderer with this material shows in the camera's replacement pass (always without one).</summary>
    public bool DrawsWithReplacement(Material? material)
    {
        if (Replacement is not { } r) return true;
        if (material == null) return false;
        var wanted = r.Shader.TagValue(r.Tag);
        var has = material.Shader?.TagValue(r.Tag);
        return has != null && (wanted == null || wanted == has);
    }

    private int TargetWidth => TargetTexture?.Width ?? Screen.Width;
    private int TargetHeight => TargetTexture?.Height ?? Screen.Height;

    /// <summary>The viewport in pixels of the target (the window or the texture), origin bottom-left.</summary>
    public Rect PixelRect => new(TargetWidth * ViewportRect.X, TargetHeight * ViewportRect.Y, PixelWidth, PixelHeight);
    public int PixelWidth => (int)(TargetWidth * ViewportRect.Width);
    public int PixelHeight => (int)(TargetHeight * ViewportRect.Height);
    public float Aspect => PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1f;

    /// <summary>View matrix in render space (z mirrored), the one the backend draws with.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var eye = RenderSpace.Point(Node.Position);
            var fwd = RenderSpace.Point(Node.Forward);
            var up = RenderSpace.Point(Node.Up);
            return Matrix4x4.CreateLookAt(eye, eye + fwd, up);
        }
    }

    public Matrix4x4 ProjectionMatrix => Orthographic
        ? Matrix4x4.CreateOrthographic(OrthographicSize * 2 * Aspect, OrthographicSize * 2, NearClip, FarClip)
        : Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * EMath.Deg2Rad, Aspect, NearClip, FarClip);

    /// <summary>Pixels with the origin bottom-left; z is the distance along the view direction.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(RenderSpace.Point(world), 1f), ViewMatrix * ProjectionMatrix);
        float w = clip.W == 0 ? 1e-6f : clip.W;
        float depth = Vector3.Dot(world - Node.Position, Node.Forward);
        return new Vector3((clip.X / w + 1f) / 2f, (clip.Y / w + 1f) / 2f, depth);
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen, NearClip));
        var far = ScreenToWorldPoint(new Vector3(screen, FarClip));
        return new Ray(near, Vector3.Normalize(far - near));
    }

    /// <summary>The world point under a pixel (origin bottom-left); z: distance in front of the camera along its view direction.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = PixelRect;
        float nx = (screen.X - r.X) / Math.Max(1f, r.Width) * 2f - 1f;
        float ny = (screen.Y - r.Y) / Math.Max(1f, r.Height) * 2f - 1f;
        if (!Matrix4x4.Invert(ViewMatrix * ProjectionMatrix, out var inv)) return Node.Position;
        var p = Vector4.Transform(new Vector4(nx, ny, 0.5f, 1f), inv);
        var onView = RenderSpace.Point(new Vector3(p.X, p.Y, p.Z) / p.W);
        // Orthographic: every pixel looks along the view axis from its own place on the view plane.
        if (Orthographic) return onView + Node.Forward * (screen.Z - Vector3.Dot(onView - Node.Position, Node.Forward));
        var dir = Vector3.Normalize(onView - Node.Position);
        float along = Vector3.Dot(dir, Node.Forward);
        return Node.Position + dir * (along <= 1e-6f ? screen.Z : screen.Z / along);
    }
}

public enum LightKind { Directional, Point, Spot }

public sealed class Light : Component
{
    public LightKind Kind { get; set; } = LightKind.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public int CullingMask { get; set; } = ~0;
    public float AmbientLevel { get; set; } = 0.35f;
}

/// <summary>A line of screen text; x, y in pixels from the top-left.</summary>
public sealed class ScreenText : Component
{
    public string Text { get; set; } = "";
    public Vector2 Position { get; set; }
    public float Size { get; set; } = 20f;
    public Color Color { get; set; } = Color.White;
    public int SortingOrder { get; set; }
}

/// <summary>The engine is left-handed (z forward); the renderer is right-handed: z is mirrored once at the edge.</summary>
public static class RenderSpace
{
    public static Vector3 Point(Vector3 v) => new(v.X, v.Y, -v.Z);
    public static Quaternion Rotation(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>The model matrix of a node for meshes uploaded in render space.</summary>
    public static Matrix4x4 Model(Matrix4x4 localToWorld) => Mirror * localToWorld * Mirror;
}

/// <summary>What one frame draws, gathered from the active scenes in a fixed order.</summary>
public sealed class RenderList
{
    public readonly List<Camera> Cameras = [];
    public readonly List<MeshRenderer> Meshes = [];
    /// <summary>Skinned renderers drawn from their own mesh and bones (rigid ones draw through their part nodes).</summary>
    public readonly List<SkinnedMeshRenderer> Skinned = [];
    public readonly List<ScreenText> Texts = [];
    public readonly List<PolylineRenderer> Lines = [];
    public readonly List<ParticleSystem> Particles = [];
    public Light? MainLight;

    private readonly Action<Node> _visit;

    public RenderList() => _visit = Visit;

    /// <summary>Runs every frame: no per-node allocation.</summary>
    public void Collect(EngineContext ctx)
    {
        Cameras.Clear();
        Meshes.Clear();
        Skinned.Clear();
        Texts.Clear();
        Lines.Clear();
        Particles.Clear();
        MainLight = null;
        ctx.SceneManager.ForEachActive(_visit);
        Cameras.Sort((a, b) => a.Depth.CompareTo(b.Depth));
        Texts.Sort((a, b) => a.SortingOrder.CompareTo(b.SortingOrder));
    }

    private void Visit(Node n)
    {
        var components = n.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            switch (c)
            {
                case Camera cam: Cameras.Add(cam); break;
                case MeshRenderer mr when mr.Mesh != null: Meshes.Add(mr); break;
                case SkinnedMeshRenderer sr when !sr.IsRigid && sr.Mesh != null && sr.Bones.Length > 0: Skinned.Add(sr); break;
                case ScreenText t: Texts.Add(t); break;
                case PolylineRenderer line when line.PositionCount >= 2: Lines.Add(line); break;
                case ParticleSystem ps when ps.ParticleCount > 0: Particles.Add(ps); break;
                case Light l when MainLight == null && l.Kind == LightKind.Directional: MainLight = l; break;
            }
        }
    }
}
