using System.Collections;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Engine;
using Game.Framework.Core;
using Game.Match.Flow;
using Game.Match.Players;
using Game.Match.Sim;

namespace Game.Framework.Match;

public sealed partial class Launch
{
    private sealed class KitSet
    {
        public Dictionary<string, Texture2D>? Shirts;
    }

    private static readonly ContextLocal<KitSet> Kits = new(() => new KitSet());

    /// <summary>
    /// The composed kits of the match being loaded, by kit file name ("{shirt}_{crest}_{number}.png"); none when kits are
    /// not composed. The player models take theirs while they are built; the load drops the set afterwards.
    /// </summary>
#pragma warning disable IDE1006 // the name the models and the loading step know it by
    public static Dictionary<string, Texture2D>? shirtTexture
#pragma warning restore IDE1006
    {
        get => Kits.Value.Shirts;
        set => Kits.Value.Shirts = value;
    }

    /// <summary>
    /// The load's kit step for the teams of <paramref name="data"/>: when the settings ask for composed kits, the
    /// composition routine (<see cref="ShirtStep"/>) runs frame by frame; a run without a window has no models to
    /// wear them, so it skips the step with one line. A composition that fails leaves no kit or fewer: those players
    /// wear the ordinary shirt and the load goes on. <see cref="DropShirts"/> ends the set once the models are built.
    /// </summary>
    public IEnumerator LoadShirts(int mySideId, MatchData data)
    {
        shirtTexture = null;
        if (!MatchSetting.Instance.UesShirtCombine) yield break;
        if (ShirtStep == null)
        {
            Skip("shirt combination");
            yield break;
        }
        if (EngineContext.Current.Backend is HeadlessBackend && !ComposeHeadless)
        {
            Skip("shirt combination", "no window shows the kits");
            yield break;
        }
        var kits = ShirtStep(mySideId, data);
        while (kits.MoveNext()) yield return kits.Current;
    }

    /// <summary>The models are built: the composed set goes (the models keep the textures they took).</summary>
    public static void DropShirts()
    {
        shirtTexture?.Clear();
        shirtTexture = null;
    }

    /// <summary>
    /// The kit part of the match load: the compositor from the resource "CombineShirtAndLogo" composes both teams' kits
    /// (of <paramref name="data"/>, else of the match data manager's match) with the user's side as
    /// <paramref name="mySideId"/>, the load waits frame by frame until it has finished, reads every listed kit into
    /// <see cref="shirtTexture"/>, clears the compositor's lists and drops it. Run it as a routine of the loading
    /// component; without the resource it logs and leaves no composed set.
    /// </summary>
    public static IEnumerator ComposeShirts(int mySideId, MatchData? data = null)
    {
        var prefab = ContentStore.Default.Load<Prefab>(CombineShirtAndLogo.ResourcePath);
        if (prefab == null)
        {
            Log.Error($"no resource \"{CombineShirtAndLogo.ResourcePath}\": the players wear their ordinary shirts");
            yield break;
        }
        var node = EngineObject.Instantiate(prefab);
        var combiner = node.GetComponent<CombineShirtAndLogo>();
        if (combiner == null)
        {
            Log.Error($"\"{CombineShirtAndLogo.ResourcePath}\" carries no CombineShirtAndLogo: the players wear their ordinary shirts");
            EngineObject.Destroy(node);
            yield break;
        }
        if (data != null) combiner.Do(mySideId, data);
        else combiner.Do(mySideId);
        while (!combiner.Finished) yield return null;
        shirtTexture = ReadComposedShirts(combiner);
        combiner.Clear();
        EngineObject.Destroy(node);
    }

    /// <summary>
    /// Every kit the compositor listed, read from its file into a 256 × 256 texture under its name (a name already read
    /// is skipped); a file that cannot be read or decoded is logged and passed over, and that player keeps his
    /// ordinary shirt.
    /// </summary>
    public static Dictionary<string, Texture2D> ReadComposedShirts(CombineShirtAndLogo combiner)
    {
        ArgumentNullException.ThrowIfNull(combiner);
        var set = new Dictionary<string, Texture2D>(StringComparer.Ordinal);
        int n = Math.Min(combiner.ShirtPath.Count, combiner.ShirtName.Count);
        for (int i = 0; i < n; i++)
        {
            var name = combiner.ShirtName[i];
            if (set.ContainsKey(name)) continue;
            var path = combiner.ShirtPath[i];
            try
            {
                var bytes = File.ReadAllBytes(path);
                if (bytes.Length <= 1) continue;
                var texture = new Texture2D(CombineShirtAndLogo.ExpectedShirtSize, CombineShirtAndLogo.ExpectedShirtSize) { Name = name };
                if (!texture.Decode(bytes, ".png", out var error)) throw new InvalidDataException(error);
                set[name] = texture;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Log.Error("读取球衣错误 " + path + " message = " + e.Message);
            }
        }
        return set;
    }
}
