/*
 * Generates the JSON of a jointed figure in memory, then times parsing it and, separately,
 * instantiating and destroying it. Setup registers BenchRig before the first parse, because the
 * JSON names that component by its registered string. The template parsed there is reused by every
 * instantiation, while the Parse benchmark makes its own and drops it.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Assets;
using Engine.Core;

/// <summary>Bones named by a prefab: a table and an array of node references that instances must redirect.</summary>
public sealed class BenchRig : Component
{
    /// <summary>
    /// The generated JSON uses the names of these two fields as its keys, so rename them in both
    /// places.
    /// </summary>
    public Dictionary<string, Node> bones = [];
    public Node[] chain = [];
}

/// <summary>
/// A player-sized prefab (1 root, 13 bones with 3 rigid parts each, a rig component naming every bone):
/// reading the description into a template, and instantiating it into the scene.
/// </summary>
[MemoryDiagnoser]
public class PrefabBenchmarks
{
    private string _json = "";
    private Prefab _prefab = null!;
    private EngineContext? _ctx;

    [GlobalSetup]
    public void Setup()
    {
        ComponentRegistry.Register<BenchRig>("BenchRig");
        var sb = new StringBuilder();
        var paths = new List<string>();
        // Writes one bone with its parts, then recurses: three children at depth 0, one at depths
        // 1 to 3, none at depth 4. That makes 1 + 3 × 4 = 13 bones. Paths leave out the root, as
        // in "body/body_0/body_0_0".
        void Bone(string name, string path, int depth)
        {
            paths.Add(path);
            sb.Append($"{{\"name\":\"{name}\",\"pos\":[0,0.1,0],\"rotEuler\":[0,5,0],\"components\":[],\"children\":[");
            for (int p = 0; p < 3; p++)
                sb.Append($"{{\"name\":\"{name}_part{p}\",\"scale\":[0.1,0.2,0.1],\"components\":[{{\"type\":\"MeshRenderer\",\"mesh\":\"Capsule\",\"material\":{{\"name\":\"kit\",\"shader\":\"Lit\",\"color\":[0.8,0.1,0.1,1]}}}}]}},");
            if (depth < 4)
                for (int c = 0; c < (depth == 0 ? 3 : 1); c++)
                    Bone($"{name}_{c}", $"{path}/{name}_{c}", depth + 1);
            // Every part and bone is written with a trailing comma; the last one in a list must go
            // for the JSON to be valid.
            if (sb[^1] == ',') sb.Length--;
            sb.Append("]},");
        }
        sb.Append("{\"name\":\"player\",\"children\":[");
        Bone("body", "body", 0);
        sb.Length--;
        sb.Append("],\"components\":[{\"type\":\"BenchRig\",\"bones\":{");
        sb.AppendJoin(',', paths.Select((p, i) => $"\"b{i}\":\"{p}\""));
        sb.Append("},\"chain\":[");
        sb.AppendJoin(',', paths.Select(p => $"\"{p}\""));
        sb.Append("]}]}");
        _json = sb.ToString();
        _ctx = EngineContext.CreateHeadless();
        _prefab = Prefab.Parse(_json, out var error) ?? throw new InvalidOperationException(error);
        Console.WriteLine($"// {paths.Count} bones, {_json.Length} bytes of JSON");
    }

    [GlobalCleanup]
    public void Cleanup() => _ctx?.Dispose();

    [Benchmark]
    public Prefab? Parse() => Prefab.Parse(_json, out _);

    /// <summary>
    /// Destruction is part of the measured time and keeps the scene from growing. The returned node
    /// is already destroyed.
    /// </summary>
    [Benchmark]
    public Node InstantiateAndDestroy()
    {
        var node = EngineObject.Instantiate(_prefab);
        EngineObject.DestroyNow(node);
        return node;
    }
}
