using System.Globalization;
using System.Text;
using System.Text.Json;
using Config;
using Engine.Assets;
using Game.Match.Sim;
using Tools.Anim;
using Tools.ConfigTables;

namespace Tools;

/// <summary>
/// The match's effect objects among the built-in resources ("Resources/Effect/{name}.prefab.json", the skill tips
/// under "Effect/SkillUI"): one for every name a match can pool, the code's own and every effect the configuration
/// tables name (tactic routines, techniques, skills and their tips, buffs). Each is the generic effect: a flat ring
/// and a circle of small spheres, coloured by a hash of the name, the sphere count from the same hash. Every object is
/// read back with the engine's own prefab reader.
/// </summary>
public sealed class EffectStep : IContentStep
{
    public const string OutputFolder = "Resources/";

    public string Name => "effects";

    public void Run(ContentBuildContext context)
    {
        var path = Path.Combine(context.OutputRoot, ConfigContentStep.OutputPath);
        var read = ConfigLoader.ReadFile(path);
        if (!read.Succeeded) throw new ContentBuildException($"effects: the configuration must be built first: {read.Error}");
        var names = EffectPaths(read.Table!);
        foreach (var (folder, name) in names)
        {
            string json = Generic(name);
            if (Prefab.Parse(json, out var error) == null) throw new ContentBuildException($"effects: {folder}/{name}: {error}");
            context.WriteText(OutputFolder + folder + "/" + name + PrefabStep.Extension, json);
        }
        context.Info($"effects: {names.Count} generic effects");
    }

    /// <summary>(folder, name) of every effect a match may pool, each once, in ordinal order of the path.</summary>
    public static List<(string Folder, string Name)> EffectPaths(Table table)
    {
        var found = new SortedDictionary<string, (string, string)>(StringComparer.Ordinal);
        void Add(string folder, string? name)
        {
            if (string.IsNullOrEmpty(name) || name == MatchEffects.NoEffect) return;
            found.TryAdd(folder + "/" + name, (folder, name));
        }
        foreach (var n in MatchEffects.Names)
            Add(n is MatchEffects.TacticLineEffect or MatchEffects.TacticLineActEffect ? MatchEffects.SkillUiFolder : MatchEffects.EffectFolder, n);
        foreach (var p in MatchEffects.FixedPools) Add(p.Folder, p.Name);
        foreach (var r in table.TeamTacticRoutine) Add(MatchEffects.EffectFolder, r.EffectPrefab);
        foreach (var t in table.PlayerTechList)
        {
            foreach (var e in t.Effect) Add(MatchEffects.EffectFolder, e);
            Add(MatchEffects.SkillUiFolder, t.ShowUI);
        }
        foreach (var s in table.PlayerSkillList)
        {
            foreach (var e in s.Effect) Add(MatchEffects.EffectFolder, e);
            Add(MatchEffects.SkillUiFolder, s.ShowUI);
        }
        foreach (var b in table.PlayerBuff) Add(MatchEffects.EffectFolder, b.EffectPrefab);
        return [.. found.Values];
    }

    /// <summary>FNV-1a, 32 bits, over the name's UTF-16 code units.</summary>
    public static uint Fnv1a32(string s)
    {
        uint h = 2166136261u;
        foreach (char c in s)
        {
            h ^= c;
            h *= 16777619u;
        }
        return h;
    }

    /// <summary>Full saturation and value at a hue of 0..359 degrees, each channel 0..255, in integers.</summary>
    public static (int R, int G, int B) Hue(int degrees)
    {
        int sector = degrees / 60, f = (degrees % 60) * 255 / 60;
        return sector switch
        {
            0 => (255, f, 0),
            1 => (255 - f, 255, 0),
            2 => (0, 255, f),
            3 => (0, 255 - f, 255),
            4 => (f, 0, 255),
            _ => (255, 0, 255 - f),
        };
    }

    private static string Channel(int c) => (c / 255).ToString(CultureInfo.InvariantCulture) + "." + (c % 255 * 10000 / 255).ToString("D4", CultureInfo.InvariantCulture);

    private static string Num(long v) => (v < 0 ? "-" : "") + (Math.Abs(v) / 10000).ToString(CultureInfo.InvariantCulture) + "." + (Math.Abs(v) % 10000).ToString("D4", CultureInfo.InvariantCulture);

    private static string Node(string name, string pos, string scale, string components, string children = "")
        => $"{{\"name\":{JsonSerializer.Serialize(name)},\"active\":true,\"layer\":0,\"tag\":\"Untagged\",\"pos\":{pos},\"rotEuler\":[0,0,0],\"scale\":{scale},\"components\":[{components}],\"children\":[{children}]}}";

    private static string Renderer(string mesh, string material, (int R, int G, int B) c, string alpha)
        => $"{{\"type\":\"MeshRenderer\",\"mesh\":\"{mesh}\",\"material\":{{\"name\":\"{material}\",\"shader\":\"Unlit\",\"color\":[{Channel(c.R)},{Channel(c.G)},{Channel(c.B)},{alpha}]}}}}";

    /// <summary>The generic effect of the name: a ring on the ground and 3 to 6 spheres around the chest.</summary>
    public static string Generic(string name)
    {
        uint h = Fnv1a32(name);
        var colour = Hue((int)(h % 360));
        int count = 3 + (int)(h / 360 % 4);
        var spheres = new StringBuilder();
        for (int i = 0; i < count; i++)
        {
            int angle = IntTrig.Deg(i * 360 / count);
            long x = IntTrig.Cos(angle) / 2, z = IntTrig.Sin(angle) / 2;
            if (i > 0) spheres.Append(',');
            spheres.Append(Node("Spark" + i.ToString(CultureInfo.InvariantCulture), $"[{Num(x)},1.1000,{Num(z)}]", "[0.1600,0.1600,0.1600]",
                Renderer("Sphere", "spark", colour, "0.8500")));
        }
        string ring = Node("Ring", "[0,0.0200,0]", "[1.2000,0.0100,1.2000]", Renderer("Cylinder", "ring", colour, "0.5000"));
        string burst = Node("Burst", "[0,0,0]", "[1,1,1]", "", spheres.ToString());
        return Node(name, "[0,0,0]", "[1,1,1]", "", ring + "," + burst) + "\n";
    }
}
