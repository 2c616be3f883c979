using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine.Assets;
using Engine.Logging;

namespace Game.Match.Presentation;

/// <summary>
/// One view of the following camera, in the local team's attack frame (x toward the goal it attacks, y up, z to the
/// right of that direction), in metres from the followed point: where the eye sits, where it looks, its field of view,
/// and how much of the ball's movement across the pitch it follows (0 stays on the pitch's long axis, 1 all of it).
/// </summary>
public readonly record struct CameraRig(Vector3 Offset, Vector3 LookAt, float FieldOfView, float FollowAcross);

/// <summary>The rigs of the camera views, read from the authored file; the built-in classic view stands in for any that is missing.</summary>
public sealed class CameraRigs
{
    public const string RelativePath = "Resources/Settings/CameraRigs.json";

    /// <summary>The view every match can fall back on: high over the touchline, the ball in the middle.</summary>
    public static readonly CameraRig BuiltInClassic = new(new Vector3(0f, 24f, -36f), new Vector3(0f, 0f, 2f), 40f, 0.6f);

    private readonly CameraRig?[] rigs = new CameraRig?[(int)CameraMoveType.max];
    private readonly bool[] warned = new bool[(int)CameraMoveType.max];

    /// <summary>Only the built-in classic rig.</summary>
    public static CameraRigs BuiltIn()
    {
        var r = new CameraRigs();
        r.rigs[(int)CameraMoveType.classic] = BuiltInClassic;
        return r;
    }

    /// <summary>The rig of the view; a view without one uses the classic rig, with one warning per view.</summary>
    public CameraRig Get(CameraMoveType view)
    {
        int i = (int)view;
        if ((uint)i < (uint)rigs.Length && rigs[i] is { } rig) return rig;
        if ((uint)i < (uint)warned.Length && !warned[i])
        {
            warned[i] = true;
            Log.Warning($"CameraFollow: no rig for the view {view}; the classic rig is used");
        }
        return rigs[(int)CameraMoveType.classic] ?? BuiltInClassic;
    }

    public bool Has(CameraMoveType view) => (uint)view < (uint)rigs.Length && rigs[(int)view] != null;

    /// <summary>The file's rigs; a file that is missing or unreadable gives the built-in classic rig and an error naming it.</summary>
    public static CameraRigs Load(string path)
    {
        try
        {
            return Parse(File.ReadAllText(path), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Log.Error($"CameraFollow: the camera rigs '{path}' cannot be used ({e.Message}); only the built-in classic view is there");
            return BuiltIn();
        }
    }

    /// <summary>
    /// { "rigs": { "classic": { "offset": [x, y, z], "lookAt": [x, y, z], "fov": 40, "followAcross": 0.6 }, … } }.
    /// A fault names the source and the view; the classic view is required.
    /// </summary>
    public static CameraRigs Parse(string text, string source)
    {
        JsonElement root;
        using (var doc = JsonText.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true },
                   why => new FormatException($"{source}: {why}")))
            root = doc.RootElement.Clone();
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("rigs", out var list) || list.ValueKind != JsonValueKind.Object)
            throw new FormatException($"{source}: an object \"rigs\" of views is needed");
        var result = new CameraRigs();
        foreach (var p in list.EnumerateObject())
        {
            string at = $"{source}: rigs.{p.Name}";
            if (!Enum.TryParse<CameraMoveType>(p.Name, ignoreCase: false, out var view) || view is CameraMoveType.None or CameraMoveType.max
                || int.TryParse(p.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                throw new FormatException($"{at}: '{p.Name}' is not a camera view");
            if (p.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"{at}: a rig must be an object");
            float fov = Number(at, p.Value, "fov", 5f, 120f, null);
            float across = Number(at, p.Value, "followAcross", 0f, 1f, 1f);
            result.rigs[(int)view] = new CameraRig(Vector(at, p.Value, "offset"), Vector(at, p.Value, "lookAt"), fov, across);
        }
        if (!result.Has(CameraMoveType.classic)) throw new FormatException($"{source}: the rig \"classic\" is missing");
        return result;
    }

    private static Vector3 Vector(string at, JsonElement e, string field)
    {
        if (!e.TryGetProperty(field, out var v) || v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3)
            throw new FormatException($"{at}.{field}: three numbers [x, y, z] are needed");
        Span<float> xyz = stackalloc float[3];
        for (int i = 0; i < 3; i++)
        {
            var c = v[i];
            if (c.ValueKind != JsonValueKind.Number || !float.IsFinite(c.GetSingle())) throw new FormatException($"{at}.{field}[{i}]: a number is needed");
            xyz[i] = c.GetSingle();
        }
        return new Vector3(xyz[0], xyz[1], xyz[2]);
    }

    private static float Number(string at, JsonElement e, string field, float min, float max, float? fallback)
    {
        if (!e.TryGetProperty(field, out var v))
            return fallback ?? throw new FormatException($"{at}.{field}: a number is needed");
        if (v.ValueKind != JsonValueKind.Number) throw new FormatException($"{at}.{field}: a number is needed");
        float x = v.GetSingle();
        if (!(x >= min && x <= max)) throw new FormatException($"{at}.{field}: {x.ToString(CultureInfo.InvariantCulture)} is outside {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}");
        return x;
    }
}
