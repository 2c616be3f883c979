using System.Numerics;
using Engine.Assets;
using Engine.Maths;
using Engine.Rendering;
using Game.Match.Sim;

namespace Tools;

/// <summary>
/// The stadium around the pitch, as a few static meshes made once: the advertising boards standing where the
/// simulation's ball meets them (their pitch-side faces at the ball's fence distances, as high as its fence), four
/// stands of stepped concrete behind them, and the crowd on the steps, with the boards', the crowd's and the goal
/// nets' pictures.
/// Engine axes: x along the pitch, z across it, y up, the centre spot at the origin. Three meshes, three draws.
/// </summary>
public sealed class StadiumStep : IContentStep
{
    public const string Folder = "Resources/Stadium/";
    public const string Boards = "boards", Stands = "stands", Crowd = "crowd", Net = "net";

    /// <summary>The boards' distances and height in metres, from the simulation's own fence.</summary>
    public static float BoardX => Ball.BoardXL / 10000f;
    public static float BoardZ => Ball.BoardYL / 10000f;
    public static float BoardHeight => Ball.BoardHeightL / 10000f;

    public const float BoardThickness = 0.08f, BoardPanel = 24f;
    public const float StandGap = 3f, RowDepth = 0.85f, RowRise = 0.5f, FrontWall = 1.6f, CrowdHeight = 0.95f, CrowdTile = 4f;
    public const int Rows = 18;

    public string Name => "stadium";

    public void Run(ContentBuildContext context)
    {
        var boards = BuildBoards();
        var (stands, crowd) = BuildStands();
        context.WriteFile(Folder + Boards + MeshAsset.Extension, MeshAsset.Write(boards));
        context.WriteFile(Folder + Stands + MeshAsset.Extension, MeshAsset.Write(stands));
        context.WriteFile(Folder + Crowd + MeshAsset.Extension, MeshAsset.Write(crowd));
        context.WriteFile(Folder + Boards + ".png", BoardPicture());
        context.WriteFile(Folder + Crowd + ".png", CrowdPicture());
        context.WriteFile(Folder + Net + ".png", NetPicture());
        context.Info($"stadium: boards at x ±{BoardX} m, z ±{BoardZ} m, {BoardHeight} m high; {Rows} rows of stands; "
            + $"{boards.Vertices.Length + stands.Vertices.Length + crowd.Vertices.Length} vertices in 3 meshes");
    }

    /// <summary>Triangles in the engine's winding: clockwise seen from the side the normal points to.</summary>
    private sealed class Builder(string name)
    {
        private readonly List<Vector3> v = [], n = [];
        private readonly List<Vector2> t = [];
        private readonly List<int> i = [];

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Vector2 uv0, Vector2 uv1)
        {
            int s = v.Count;
            v.AddRange([a, b, c, d]);
            n.AddRange([normal, normal, normal, normal]);
            t.AddRange([uv0, new Vector2(uv1.X, uv0.Y), uv1, new Vector2(uv0.X, uv1.Y)]);
            Facing(s, s + 1, s + 2, normal);
            Facing(s, s + 2, s + 3, normal);
        }

        private void Facing(int a, int b, int c, Vector3 normal)
        {
            var cross = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            if (Vector3.Dot(cross, normal) >= 0) i.AddRange([a, b, c]);
            else i.AddRange([a, c, b]);
        }

        public Mesh ToMesh() => new() { Name = name, Vertices = [.. v], Normals = [.. n], Uv = [.. t], Indices = [.. i] };
    }

    // One straight stretch of the stadium: along its length axis u, its depth axis (away from the pitch) d, at a
    // distance from the centre; a point is (along, up, out) in that frame.
    private readonly record struct Side(Vector3 Along, Vector3 Out, float Distance, float HalfLength)
    {
        public Vector3 At(float along, float up, float outward) => Along * along + Vector3.UnitY * up + Out * (Distance + outward);
    }

    private static IEnumerable<Side> Sides(float x, float z, float halfAlongX, float halfAlongZ) =>
    [
        new Side(Vector3.UnitX, Vector3.UnitZ, z, halfAlongX),
        new Side(-Vector3.UnitX, -Vector3.UnitZ, z, halfAlongX),
        new Side(-Vector3.UnitZ, Vector3.UnitX, x, halfAlongZ),
        new Side(Vector3.UnitZ, -Vector3.UnitX, x, halfAlongZ),
    ];

    /// <summary>The four fences: the picture on the pitch side, from the ground to the ball's fence height.</summary>
    public static Mesh BuildBoards()
    {
        var b = new Builder("StadiumBoards");
        float h = BoardHeight, th = BoardThickness;
        foreach (var s in Sides(BoardX, BoardZ, BoardX, BoardZ))
        {
            float L = s.HalfLength;
            float repeats = 2 * L / BoardPanel;
            // Pitch side at the fence's distance, facing the pitch.
            b.Quad(s.At(-L, 0, 0), s.At(L, 0, 0), s.At(L, h, 0), s.At(-L, h, 0), -s.Out, new Vector2(0, 0), new Vector2(repeats, 1));
            // The top and the back, in the picture's dark edge (its first row).
            var edge = new Vector2(0, 0.01f);
            b.Quad(s.At(-L, h, 0), s.At(L, h, 0), s.At(L, h, th), s.At(-L, h, th), Vector3.UnitY, edge, edge);
            b.Quad(s.At(-L, 0, th), s.At(L, 0, th), s.At(L, h, th), s.At(-L, h, th), s.Out, edge, edge);
        }
        return b.ToMesh();
    }

    /// <summary>The concrete of the four stands and the crowd sitting on their steps.</summary>
    public static (Mesh Stands, Mesh Crowd) BuildStands()
    {
        var concrete = new Builder("StadiumStands");
        var crowd = new Builder("StadiumCrowd");
        var none = Vector2.Zero;
        float gap = StandGap;
        int side = 0;
        foreach (var s in Sides(BoardX + gap, BoardZ + gap, BoardX - 3f, BoardZ - 4f))
        {
            float L = s.HalfLength;
            // The front wall, facing the pitch.
            concrete.Quad(s.At(-L, 0, 0), s.At(L, 0, 0), s.At(L, FrontWall, 0), s.At(-L, FrontWall, 0), -s.Out, none, none);
            for (int r = 0; r < Rows; r++)
            {
                float y = FrontWall + r * RowRise, d0 = r * RowDepth, d1 = d0 + RowDepth;
                // The row's tread, then the riser up to the next one.
                concrete.Quad(s.At(-L, y, d0), s.At(L, y, d0), s.At(L, y, d1), s.At(-L, y, d1), Vector3.UnitY, none, none);
                concrete.Quad(s.At(-L, y, d1), s.At(L, y, d1), s.At(L, y + RowRise, d1), s.At(-L, y + RowRise, d1), -s.Out, none, none);
                // The row's people, a little behind its front edge, each row shifted so that the rows do not line up.
                float shift = ((r * 7 + side * 3) % 10) / 10f;
                float tiles = 2 * L / CrowdTile;
                crowd.Quad(s.At(-L, y, d0 + 0.3f), s.At(L, y, d0 + 0.3f), s.At(L, y + CrowdHeight, d0 + 0.3f), s.At(-L, y + CrowdHeight, d0 + 0.3f), -s.Out,
                    new Vector2(shift, 0), new Vector2(shift + tiles, 1));
                // The stand's two ends, one step a row.
                foreach (var e in new[] { -L, L })
                {
                    var outward = e < 0 ? -s.Along : s.Along;
                    concrete.Quad(s.At(e, 0, d0), s.At(e, 0, d1), s.At(e, y + RowRise, d1), s.At(e, y + RowRise, d0), outward, none, none);
                }
            }
            // The back wall, above and behind the last row.
            float top = FrontWall + Rows * RowRise, back = Rows * RowDepth;
            concrete.Quad(s.At(-L, top, back), s.At(L, top, back), s.At(L, top + 3f, back), s.At(-L, top + 3f, back), -s.Out, none, none);
            concrete.Quad(s.At(-L, 0, back + 0.3f), s.At(L, 0, back + 0.3f), s.At(L, top + 3f, back + 0.3f), s.At(-L, top + 3f, back + 0.3f), s.Out, none, none);
            side++;
        }
        return (concrete.ToMesh(), crowd.ToMesh());
    }

    // A small fixed generator, so that every build paints the same pictures.
    private static uint Next(ref uint state)
    {
        state = state * 1664525u + 1013904223u;
        return state >> 8;
    }

    private static byte[] BoardPicture()
    {
        const int w = 512, h = 32;
        var px = new Color32[w * h];
        Color32[] grounds = [new(200, 30, 40, 255), new(20, 70, 170, 255), new(250, 200, 20, 255), new(20, 130, 70, 255)];
        Color32[] marks = [new(255, 255, 255, 255), new(255, 255, 255, 255), new(30, 30, 30, 255), new(250, 240, 200, 255)];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int panel = x / 128, lx = x % 128;
                // Rows count from the bottom; the bottom and top rows are the fence's dark frame.
                bool frame = y < 2 || y >= h - 2 || lx < 2;
                // Each panel's mark: a disc and a bar, in the panel's own place.
                int cx = 30 + panel * 9, cy = h / 2;
                bool disc = (lx - cx) * (lx - cx) + (y - cy) * (y - cy) * 4 < 150;
                bool bar = lx > 50 && lx < 118 && y > 11 - panel % 2 * 2 && y < 21 + panel % 2 * 2;
                px[y * w + x] = frame ? new Color32(25, 25, 30, 255) : disc || bar ? marks[panel] : grounds[panel];
            }
        return ImageCodecs.EncodePng(w, h, px);
    }

    // The goal net's mesh: white cords round clear holes, one hole to a tile (the goal repeats it every 12 cm).
    private static byte[] NetPicture()
    {
        const int n = 16;
        var px = new Color32[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                px[y * n + x] = x < 2 || y < 2 ? new Color32(245, 245, 245, 255) : new Color32(245, 245, 245, 0);
        return ImageCodecs.EncodePng(n, n, px);
    }

    private static byte[] CrowdPicture()
    {
        const int w = 256, h = 64;
        var px = new Color32[w * h];
        var seat = new Color32(52, 56, 66, 255);
        for (int k = 0; k < px.Length; k++) px[k] = seat;
        Color32[] shirts = [new(200, 20, 30, 255), new(20, 60, 180, 255), new(235, 235, 235, 255), new(240, 200, 40, 255), new(40, 40, 40, 255), new(30, 130, 60, 255), new(200, 110, 30, 255)];
        Color32[] skins = [new(235, 200, 170, 255), new(200, 150, 110, 255), new(150, 100, 70, 255), new(90, 60, 40, 255)];
        uint state = 12345;
        // Twelve people across a tile (one a third of a metre), each a torso and a head, a few seats empty.
        for (int p = 0; p < 12; p++)
        {
            uint r = Next(ref state);
            if (r % 9 == 0) continue;
            int cx = p * w / 12 + w / 24 + (int)(r >> 4) % 5 - 2;
            var shirt = shirts[(r >> 8) % (uint)shirts.Length];
            var skin = skins[(r >> 12) % (uint)skins.Length];
            int torsoTop = 34 + (int)(r >> 16) % 6, headY = torsoTop + 9;
            for (int y = 0; y < h; y++)
                for (int x = Math.Max(0, cx - 12); x < Math.Min(w, cx + 12); x++)
                {
                    int dx = x - cx;
                    bool torso = y < torsoTop && y > 4 && Math.Abs(dx) < 8 - Math.Max(0, y - torsoTop + 6) / 2;
                    bool head = dx * dx + (y - headY) * (y - headY) < 36;
                    if (head) px[y * w + x] = skin;
                    else if (torso) px[y * w + x] = shirt;
                }
        }
        return ImageCodecs.EncodePng(w, h, px);
    }
}
