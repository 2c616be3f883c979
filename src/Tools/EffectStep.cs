using System.Globalization;
using System.Text;
using System.Text.Json;
using Config;
using Engine.Animation;
using Engine.Assets;
using Game.Match.Sim;
using Tools.Anim;
using Tools.ConfigTables;

namespace Tools;

/// <summary>
/// The match's effect objects among the built-in resources ("Resources/Effect/{name}.prefab.json", the skill tips
/// under "Effect/SkillUI"): one for every name a match can pool, the code's own and every effect the configuration
/// tables name (tactic routines, techniques, skills and their tips, buffs). A body effect has a looping part "Loop"
/// (a ring and a circle of sparks, coloured by a hash of the name, pulsing) and a hidden part "Finish" (a flash that
/// plays when shown); "CrossHair_skill" is a turning reticle; a screen effect (a name ending "scr") is a full-screen
/// tint whose alpha pulses. The clips they play are written beside them under "Effect/Clips". Every object is read
/// back with the engine's own prefab reader, its clips resolved.
/// </summary>
public sealed class EffectStep : IContentStep
{
    public const string OutputFolder = "Resources/";
    public const string ClipFolder = "Effect/Clips/";
    public const string LoopClip = ClipFolder + "effect_loop";
    public const string FinishClip = ClipFolder + "effect_finish";
    public const string CrossHairClip = ClipFolder + "effect_crosshair";
    public const string ScreenClip = ClipFolder + "effect_screen";
    public const string TacticBlueClip = ClipFolder + "TacticBlue_2";
    public const string TacticRedClip = ClipFolder + "TacticRed_2";

    public string Name => "effects";

    public void Run(ContentBuildContext context)
    {
        // The trail's components are read by name.
        Game.Framework.Startup.GameComponents.Register();
        var path = Path.Combine(context.OutputRoot, ConfigContentStep.OutputPath);
        var read = ConfigLoader.ReadFile(path);
        if (!read.Succeeded) throw new ContentBuildException($"effects: the configuration must be built first: {read.Error}");
        var clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        foreach (var (clipPath, json) in Clips())
        {
            try { clips[clipPath] = AnimationClip.Parse(json, clipPath); }
            catch (FormatException e) { throw new ContentBuildException($"effects: {clipPath}: {e.Message}"); }
            context.WriteText(OutputFolder + clipPath + ".anim.json", json);
        }
        var names = EffectPaths(read.Table!);
        foreach (var (folder, name) in names)
        {
            string json = Effect(name);
            if (Prefab.Parse(json, out var error, (asset, _) => clips.GetValueOrDefault(asset)) == null)
                throw new ContentBuildException($"effects: {folder}/{name}: {error}");
            context.WriteText(OutputFolder + folder + "/" + name + PrefabStep.Extension, json);
        }
        context.Info($"effects: {names.Count} effects, {clips.Count} clips");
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
        // The presenters' own: the skills' target marker, and the motion trail.
        Add(MatchEffects.EffectFolder, BuffEffectPresenter.CrossHairEffect);
        Add(MatchEffects.EffectFolder, EffectPresenter.TrailEffect);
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

    private static string Node(string name, string pos, string scale, string components, string children = "", bool active = true, string rot = "[0,0,0]")
        => $"{{\"name\":{JsonSerializer.Serialize(name)},\"active\":{(active ? "true" : "false")},\"layer\":0,\"tag\":\"Untagged\",\"pos\":{pos},\"rotEuler\":{rot},\"scale\":{scale},\"components\":[{components}],\"children\":[{children}]}}";

    private static string Renderer(string mesh, string material, (int R, int G, int B) c, string alpha)
        => $"{{\"type\":\"MeshRenderer\",\"mesh\":\"{mesh}\",\"material\":{{\"name\":\"{material}\",\"shader\":\"Unlit\",\"color\":[{Channel(c.R)},{Channel(c.G)},{Channel(c.B)},{alpha}]}}}}";

    private static string Player(string clip) => $"{{\"type\":\"ClipPlayer\",\"DefaultClip\":\"{clip}\",\"PlayOnEnable\":true}}";

    /// <summary>Screen effects are named "…scr" ("Fx_body_skill21_2scr").</summary>
    public static bool IsScreenEffect(string name) => name.EndsWith("scr", StringComparison.Ordinal);

    /// <summary>The object of the name: the cross-hair, a screen tint, or the body effect.</summary>
    public static string Effect(string name)
        => name == Game.Match.Sim.BuffEffectPresenter.CrossHairEffect ? CrossHair(name)
            : name == EffectPresenter.TrailEffect ? Trail(name)
            : name == MatchEffects.TacticLineActEffect ? TacticLink(name)
            : name is MatchEffects.Chain3Effect or MatchEffects.Chain1Effect ? ChainLine(name)
            : IsScreenEffect(name) ? Screen(name) : Generic(name);

    // A strip's mesh is this long at scale 1, so that its x-scale of 0.28 per 10 m of line reaches the far player.
    private const long StripLength = 357143;

    /// <summary>
    /// The line a skill draws to a player: under "FX" the ball-holder line's two strips, particles and, under
    /// "ArcRoot", its arc and arrow; under "Fx" the teammate line's two strips. Strips start at zero length, so only
    /// the variant that stretches its own shows. Each strip's mesh runs from the object's origin along +x.
    /// </summary>
    public static string ChainLine(string name)
    {
        var hot = (255, 90, 30);
        var mate = (60, 230, 120);
        string Strip(string node, (int, int, int) c, string width) => Node(node, "[0,0.0600,0]", "[0,0.1000,0.1000]", "",
            Node("Mesh", $"[{Num(StripLength / 2)},0,0]", $"[{Num(StripLength)},0.2000,{width}]", Renderer("Cube", "strip", c, "0.8500")));
        string lizi = Node("Lizi", "[0,0.3000,0]", "[0.2090,0.2000,0.2000]",
            """{"type":"ParticleSystem","Settings":{"Duration":1.0,"Looping":false,"Lifetime":0.4,"Speed":0.6,"StartSize":0.08,"EndSize":0.01,"StartColor":[1.0,0.55,0.2,1.0],"EndColor":[1.0,0.3,0.1,0.0],"Rate":0,"Shape":"Sphere","Radius":0.3,"MaxParticles":600}}""");
        string fxAnim = Node("Anim", "[0,0,0]", "[1,1,1]", "", Strip("X_Plan", hot, "2.0000") + "," + Strip("X_Plan2", (255, 220, 120), "0.8000"));
        string fx = Node("FX", "[0,0,0]", "[1,1,1]", "", fxAnim + "," + lizi);
        string arcRoot = Node("ArcRoot", "[0,0,0]", "[1,1,1]", "",
            Node("Root", "[10.0000,0.1000,0]", "[1,1,1]", "") + ","
            + Node("Arc", "[0,0.5000,0]", "[0.4000,0.0200,0.4000]", Renderer("Cylinder", "arc", hot, "0.7000")) + ","
            + Node("Arrow", "[0,0.8000,0]", "[0.2000,0.2000,0.2000]", Renderer("Cube", "arrow", hot, "0.9000")));
        string mateAnim = Node("Anim", "[0,0,0]", "[1,1,1]", "", Strip("X_Plan", mate, "2.0000") + "," + Strip("X_Plan2", (200, 255, 220), "0.8000"));
        string teammate = Node("Fx", "[0,0,0]", "[1,1,1]", "", mateAnim);
        return Node(name, "[0,0,0]", "[1,1,1]", "", fx + "," + arcRoot + "," + teammate) + "\n";
    }

    /// <summary>
    /// One link of a tactic routine: "Root" plays the side's colour clip on a marker ring and on the strip "Root/Scale"
    /// stretches; "line" and "line/line2" are its outer and inner strips, 10 m long at scale 1, from 1 m off the start player.
    /// </summary>
    public static string TacticLink(string name)
    {
        var white = (255, 255, 255);
        string line2 = Node("line2", "[0,0.0100,0]", "[1,1.5000,0.4000]", Renderer("Cube", "tacticline2", white, "0.9000"));
        string line = Node("line", "[5.0000,0,0]", "[10.0000,0.0200,0.3000]", Renderer("Cube", "tacticline", white, "0.7000"), line2);
        string scale = Node("Scale", "[1.0000,0.0500,0]", "[1,1,1]", "", line);
        string marker = Node("Marker", "[0,0.0300,0]", "[1.0000,0.0100,1.0000]", Renderer("Cylinder", "tacticmarker", white, "0.6000"));
        string player = $"{{\"type\":\"ClipPlayer\",\"Clips\":[\"{TacticBlueClip}\",\"{TacticRedClip}\"]}}";
        return Node(name, "[0,0,0]", "[1,1,1]", "", Node("Root", "[0,0,0]", "[1,1,1]", player, marker + "," + scale)) + "\n";
    }

    private static string TacticClip(string rgb) => $$"""
        {"length":1.0,"loop":true,"curves":[
          {"path":"Marker","property":"materialColor","name":"_Color","keys":[[0,[{{rgb}},0.4]],[0.5,[{{rgb}},0.9]],[1.0,[{{rgb}},0.4]]]},
          {"path":"Scale/line","property":"materialColor","name":"_Color","keys":[[0,[{{rgb}},0.5]],[0.5,[{{rgb}},0.9]],[1.0,[{{rgb}},0.5]]]},
          {"path":"Marker","property":"localScale","keys":[[0,[1.0,0.01,1.0]],[0.5,[1.3,0.01,1.3]],[1.0,[1.0,0.01,1.0]]]}]}

        """;

    /// <summary>Snapshots a trail keeps at most: a snapshot lives ten frames and one starts every 0.1 s.</summary>
    public const int TrailSnapshots = 8;

    /// <summary>
    /// The motion trail: the match's emitter on the root, its pool of inactive snapshot children, each a mesh renderer
    /// in the snapshot material (fade "_Fade", swell "_Swell") that the emitter fills with the runner's pose.
    /// </summary>
    private static string Trail(string name)
    {
        var snapshot = "{\"type\":\"MeshRenderer\",\"material\":{\"name\":\"TrailSnapshot\",\"shader\":\"Effects/Trail Snapshot\",\"color\":[0.45,0.8,1,0.55]}},{\"type\":\"MotionTrailRenderer\"}";
        var children = string.Join(",", Enumerable.Range(0, TrailSnapshots).Select(i => Node("Snapshot" + i.ToString(CultureInfo.InvariantCulture), "[0,0,0]", "[1,1,1]", snapshot, active: false)));
        return Node(name, "[0,0,0]", "[1,1,1]", "{\"type\":\"MotionTrialEx\",\"valueName\":\"_Fade\",\"size\":\"_Swell\"}", children);
    }

    // A name that says its colour ("…_red", "…_Yellow") gets it; any other its hash's hue.
    private static readonly (string Word, int Hue)[] NamedHues = [("red", 0), ("yellow", 50), ("green", 120), ("blue", 215)];

    private static (int R, int G, int B) Colour(string name, out uint hash)
    {
        hash = Fnv1a32(name);
        foreach (var (word, hue) in NamedHues)
            if (name.Contains("_" + word, StringComparison.OrdinalIgnoreCase)) return Hue(hue);
        return Hue((int)(hash % 360));
    }

    /// <summary>
    /// The body effect of the name: "Loop" holds a ring on the ground and 3 to 6 sparks around the chest, pulsing;
    /// "Finish", hidden, a flash of larger sparks that bursts outwards once when it is shown.
    /// </summary>
    public static string Generic(string name)
    {
        var colour = Colour(name, out uint h);
        int count = 3 + (int)(h / 360 % 4);
        var sparks = new StringBuilder();
        var flash = new StringBuilder();
        var light = ((colour.R + 255) / 2, (colour.G + 255) / 2, (colour.B + 255) / 2);
        for (int i = 0; i < count; i++)
        {
            int angle = IntTrig.Deg(i * 360 / count);
            long x = IntTrig.Cos(angle) / 2, z = IntTrig.Sin(angle) / 2;
            string n = i.ToString(CultureInfo.InvariantCulture);
            if (i > 0)
            {
                sparks.Append(',');
                flash.Append(',');
            }
            sparks.Append(Node("Spark" + n, $"[{Num(x)},1.1000,{Num(z)}]", "[0.1600,0.1600,0.1600]", Renderer("Sphere", "spark", colour, "0.8500")));
            flash.Append(Node("Flash" + n, $"[{Num(x * 3 / 2)},1.0000,{Num(z * 3 / 2)}]", "[0.2800,0.2800,0.2800]", Renderer("Sphere", "flash", light, "0.9000")));
        }
        string ring = Node("Ring", "[0,0.0200,0]", "[1.2000,0.0100,1.2000]", Renderer("Cylinder", "ring", colour, "0.5000"));
        string burst = Node("Burst", "[0,0,0]", "[1,1,1]", "", sparks.ToString());
        string loop = Node(Game.Match.Presentation.EffectScene.LoopPart, "[0,0,0]", "[1,1,1]", Player(LoopClip), ring + "," + burst);
        string finish = Node(Game.Match.Presentation.EffectScene.FinishPart, "[0,0,0]", "[1,1,1]", Player(FinishClip), flash.ToString(), active: false);
        return Node(name, "[0,0,0]", "[1,1,1]", "", loop + "," + finish) + "\n";
    }

    /// <summary>The skill's target marker: a ring of four bars round a small disc, flat on the ground, turning.</summary>
    public static string CrossHair(string name)
    {
        var red = (255, 40, 40);
        var bars = new StringBuilder();
        for (int i = 0; i < 4; i++)
        {
            int angle = IntTrig.Deg(i * 90);
            long x = IntTrig.Cos(angle) * 6 / 10, z = IntTrig.Sin(angle) * 6 / 10;
            string size = i % 2 == 0 ? "[0.4000,0.0200,0.0800]" : "[0.0800,0.0200,0.4000]";
            if (i > 0) bars.Append(',');
            bars.Append(Node("Bar" + i.ToString(CultureInfo.InvariantCulture), $"[{Num(x)},0.0300,{Num(z)}]", size, Renderer("Cube", "crosshair", red, "0.9000")));
        }
        string disc = Node("Disc", "[0,0.0300,0]", "[0.2000,0.0100,0.2000]", Renderer("Cylinder", "crosshair", red, "0.7000"));
        string ring = Node("Ring", "[0,0,0]", "[1,1,1]", "", bars + "," + disc);
        string loop = Node(Game.Match.Presentation.EffectScene.LoopPart, "[0,0,0]", "[1,1,1]", Player(CrossHairClip), ring);
        return Node(name, "[0,0,0]", "[1,1,1]", "", loop) + "\n";
    }

    /// <summary>A full-screen tint in the name's colour above the match, its alpha pulsing; it takes no pointer.</summary>
    public static string Screen(string name)
    {
        var colour = Colour(name, out _);
        string canvas = """{"type":"Canvas","Mode":"Overlay","SortingOrder":50}""";
        string image = $"{{\"type\":\"CanvasRect\",\"Size\":[4000,4000]}},{{\"type\":\"ImageWidget\",\"RaycastTarget\":false,\"Color\":[{Channel(colour.R)},{Channel(colour.G)},{Channel(colour.B)},0.3500]}}";
        string tint = Node("Tint", "[0,0,0]", "[1,1,1]", image);
        string loop = Node(Game.Match.Presentation.EffectScene.LoopPart, "[0,0,0]", "[1,1,1]",
            """{"type":"CanvasRect","Size":[4000,4000]},{"type":"CanvasGroup","Alpha":1,"BlocksRaycasts":false},""" + Player(ScreenClip), tint);
        return Node(name, "[0,0,0]", "[1,1,1]", canvas, loop) + "\n";
    }

    /// <summary>The clips of the effects: (resource path, JSON).</summary>
    public static IEnumerable<(string Path, string Json)> Clips()
    {
        yield return (LoopClip, """
            {"length":1.2,"loop":true,"curves":[
              {"path":"Ring","property":"localScale","keys":[[0,[1.2,0.01,1.2]],[0.6,[1.45,0.01,1.45]],[1.2,[1.2,0.01,1.2]]]},
              {"path":"Burst","property":"localScale","keys":[[0,[1,1,1]],[0.6,[1.2,1.1,1.2]],[1.2,[1,1,1]]]}]}
            """ + "\n");
        yield return (FinishClip, """
            {"length":0.6,"curves":[
              {"path":"","property":"localScale","keys":[[0,[0.4,0.4,0.4]],[0.25,[1.6,1.3,1.6]],[0.6,[0.05,0.05,0.05]]]}]}
            """ + "\n");
        yield return (CrossHairClip, """
            {"length":2,"loop":true,"curves":[
              {"path":"Ring","property":"localRotation","keys":[[0,[0,0,0,1]],[0.5,[0,0.7071,0,0.7071]],[1,[0,1,0,0]],[1.5,[0,0.7071,0,-0.7071]],[2,[0,0,0,-1]]]}]}
            """ + "\n");
        yield return (TacticBlueClip, TacticClip("0.2,0.5,1.0"));
        yield return (TacticRedClip, TacticClip("1.0,0.25,0.2"));
        yield return (ScreenClip, """
            {"length":0.8,"loop":true,"curves":[
              {"path":"","property":"alpha","keys":[[0,0.35],[0.4,1],[0.8,0.35]]}]}
            """ + "\n");
    }
}
