using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Game.Framework.Core;

namespace Game.Match.Players.Body;

/// <summary>
/// Gives a player or official model one more skinned mesh on its root: the low-detail head, gloves, body and shirt
/// merged into a single mesh drawn with the fake-shadow material, casting and receiving no engine shadow. The model's
/// own renderers are left as they are. Where the model has no low-detail body or shirt, the full-detail renderers
/// are merged instead, less the head's own parts, the inner detail levels and the accessories.
/// </summary>
public sealed class SkinnedMeshCombiner : Component
{
    public const string FakeShadowMaterial = "PlayerModel/Materials/Shadow/FakeShadow";
    public const string NoHeadLod = "球员头模没有LOD";
    public const string NoBodyLod2 = "球员模型错误，没有body_LOD2";
    public const string NoShirtLod2 = "球员模型错误，没有shirt_LOD2";

    /// <summary>The combination's scratch lists, one set per running game, emptied before and after each use.</summary>
    private sealed class Scratch
    {
        public readonly List<SkinnedMeshRenderer> sourceRenderers = [];
        public readonly List<Node> combinedBones = [];
        public readonly List<BoneWeight4> combinedWeights = [];
        public readonly List<Matrix4x4> combinedBindPoses = [];
        public readonly List<MeshPart> combineParts = [];
    }

    private static readonly ContextLocal<Scratch> Lists = new(() => new Scratch());

    /// <summary>
    /// Merges the model's "LOD2" head (the last in hierarchy order), glove (likewise), "Position/body_LOD2" and
    /// "Position/shirt_LOD2", in that order, into the root's renderer. Without a low-detail head the merge goes on
    /// without it (logged); without the low-detail body or shirt, <see cref="CombineMeshes"/> runs instead (logged).
    /// </summary>
    public void CombineMeshesEx(Node model, bool labelHidden, bool isLeader)
    {
        ArgumentNullException.ThrowIfNull(model);
        var s = Lists.Value;
        var list = s.sourceRenderers;
        list.Clear();
        model.GetComponentsInChildren(list, includeInactive: true);
        SkinnedMeshRenderer? head = null, glove = null;
        foreach (var r in list)
        {
            var name = r.Node.Name;
            if (!name.Contains("LOD2", StringComparison.Ordinal) || name.Contains("body", StringComparison.Ordinal)
                || name.Contains("shirt", StringComparison.Ordinal)) continue;
            if (name.Contains("glove", StringComparison.Ordinal)) glove = r;
            else head = r;
        }
        list.Clear();
        if (head == null) Log.Error(NoHeadLod);
        else list.Add(head);
        if (glove != null) list.Add(glove);

        var position = model.Find("Position");
        if (position == null)
        {
            // The low-detail set hangs under "Position"; the full-detail merge needs no such node.
            Log.Error($"{NoBodyLod2} (model '{model.Name}' has no \"Position\")");
            list.Clear();
            CombineMeshes(model, labelHidden, isLeader);
            return;
        }
        var body = position.Find("body_LOD2")?.GetComponent<SkinnedMeshRenderer>();
        if (body == null)
        {
            Log.Error(NoBodyLod2);
            list.Clear();
            CombineMeshes(model, labelHidden, isLeader);
            return;
        }
        list.Add(body);
        var shirt = position.Find("shirt_LOD2")?.GetComponent<SkinnedMeshRenderer>();
        if (shirt == null)
        {
            Log.Error(NoShirtLod2);
            list.Clear();
            CombineMeshes(model, labelHidden, isLeader);
            return;
        }
        list.Add(shirt);
        CombineRenderers(model, list);
        list.Clear();
    }

    /// <summary>
    /// Merges every skinned renderer of the model, inactive ones included and in hierarchy order, but those right under
    /// the head bone "Brel_L_head_skin", the captain's "leader" (unless <paramref name="isLeader"/>), "wrister",
    /// "label" (when <paramref name="labelHidden"/>), "label03" and any "LOD1" or "LOD2" part.
    /// </summary>
    public void CombineMeshes(Node model, bool labelHidden, bool isLeader)
    {
        ArgumentNullException.ThrowIfNull(model);
        var list = Lists.Value.sourceRenderers;
        list.Clear();
        model.GetComponentsInChildren(list, includeInactive: true);
        for (int i = list.Count - 1; i >= 0; i--)
            if (LeftOut(list[i].Node, labelHidden, isLeader)) list.RemoveAt(i);
        CombineRenderers(model, list);
        list.Clear();
    }

    private static bool LeftOut(Node n, bool labelHidden, bool isLeader)
    {
        var name = n.Name;
        return (n.Parent != null && n.Parent.Name == "Brel_L_head_skin")
            || (name == "leader" && !isLeader)
            || name == "wrister"
            || (name == "label" && labelHidden)
            || name == "label03"
            || name.Contains("LOD1", StringComparison.Ordinal) || name.Contains("LOD2", StringComparison.Ordinal);
    }

    /// <summary>
    /// One mesh of the renderers' meshes, in list order, on the root's renderer (added when the root has none): each
    /// renderer's weights moved past the bones of the renderers before it, its bones appended with its bind poses taken
    /// from world space (the renderer's world-to-local, then its bind pose), its vertices placed in world space. A bone
    /// shared by two renderers is listed twice.
    /// </summary>
    internal static SkinnedMeshRenderer CombineRenderers(Node model, List<SkinnedMeshRenderer> renderers)
    {
        var s = Lists.Value;
        s.combinedBones.Clear();
        s.combinedWeights.Clear();
        s.combineParts.Clear();
        s.combinedBindPoses.Clear();
        int offset = 0;
        foreach (var r in renderers)
        {
            var mesh = r.Mesh;
            if (mesh == null)
            {
                Log.Error($"SkinnedMeshCombiner: '{r.Node.Name}' has no mesh; left out of the merge of '{model.Name}'");
                continue;
            }
            foreach (var w in mesh.BoneWeights) s.combinedWeights.Add(w.Shifted(offset));
            var bones = r.Bones;
            var bind = mesh.BindPoses;
            var toLocal = r.Node.WorldToLocal;
            for (int i = 0; i < bones.Length; i++)
            {
                s.combinedBones.Add(bones[i]);
                s.combinedBindPoses.Add(toLocal * (i < bind.Length ? bind[i] : Matrix4x4.Identity));
            }
            s.combineParts.Add(new MeshPart(mesh, r.Node.LocalToWorld));
            offset += bones.Length;
        }
        var root = model.GetComponent<SkinnedMeshRenderer>() ?? model.AddComponent<SkinnedMeshRenderer>();
        var merged = new Mesh { Name = model.Name + " (combined)" };
        merged.Combine(s.combineParts);
        merged.RecalculateBounds();
        root.Mesh = merged;
        var shadow = ContentStore.Default.Load<MaterialAsset>(FakeShadowMaterial);
        if (shadow == null) Log.Error($"SkinnedMeshCombiner: no material {FakeShadowMaterial}");
        root.Material = shadow?.Material;
        root.Bones = [.. s.combinedBones];
        // The merge's own weights come from the same meshes in the same order; these carry the moved bone indices.
        if (s.combinedWeights.Count == merged.Vertices.Length) merged.BoneWeights = [.. s.combinedWeights];
        else Log.Error($"SkinnedMeshCombiner: '{model.Name}': {s.combinedWeights.Count} bone weights for {merged.Vertices.Length} vertices; the merged mesh keeps the parts' own");
        merged.BindPoses = [.. s.combinedBindPoses];
        root.CastShadows = false;
        root.ReceiveShadows = false;
        s.combinedBones.Clear();
        s.combinedWeights.Clear();
        s.combineParts.Clear();
        s.combinedBindPoses.Clear();
        return root;
    }
}
