using System.Globalization;
using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.Logging;
using Engine.Storage;
using Engine.Timelines;
using Game.Cinematics.Clips;
using Game.Data;
using Game.Framework.Core;
using Game.Framework.Resources;

namespace Game.Framework.Scenes;

/// <summary>
/// Plays the menu guides: each guide is an object template with a director in the "guideprefab" bundle. Step clips
/// hand their records to the scripts, pause clips stop the timeline until the scripts continue it.
/// </summary>
public sealed class GuideManager : Manager, IGuideManager
{
    public const string BundleName = "guideprefab";
    public const string SpeakTrackName = "Speak Track";
    public const string TemplateExtension = ".prefab";
    public const string ScriptModule = "Game";
    /// <summary>How far on a resumed guide starts, so the pause clip it stopped at is not entered again.</summary>
    public const float ContinueStep = 0.5f;

    public string? guideIndex;
    public Node? TLObj;
    public string? curGuideName;
    public Director? curGuide;
    public string luaFunc = "guideCallBack";
    public string luaFinishFunc = "finishCallBack";
    public string luaNodeFunc = "nodeCallBack";
    public GraphNode? curPlayable;
    private readonly Action closeGuide;

    public GuideManager() => closeGuide = CloseGuide;

    protected override void OnCreate()
    {
        Game.Sdk.SdkHooks.Current.CloseGuide = closeGuide;
        // The menus' first-visit guide runs beside the manager.
        Node.AddComponent<MenuGuide>();
    }

    protected override void OnDestroy()
    {
        var hooks = Game.Sdk.SdkHooks.Current;
        if (ReferenceEquals(hooks.CloseGuide, closeGuide)) hooks.CloseGuide = null;
    }

    public string? GuideIndex() => guideIndex;

    public void SetGuideIndex(string? index)
    {
        if (index != null) guideIndex = index;
    }

    public void SetCurGuideName(string? name)
    {
        if (name != null) curGuideName = name;
    }

    /// <summary>
    /// The director of the named guide: the current one for the current name, else a new instance of the guide's
    /// template with a silent-by-default voice source bound to its "Speak Track". Null, with an error naming the guide
    /// and the bundle, when the bundle or the guide is missing; the current guide is then kept.
    /// </summary>
    public Director? GetGuide(string? name)
    {
        if (string.Equals(name, curGuideName, StringComparison.Ordinal)) return curGuide;
        if (name == null)
        {
            Log.Error($"GuideManager.GetGuide: no guide name (bundle \"{BundleName}\")");
            return null;
        }
        var res = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
        if (res == null)
        {
            Log.Error($"GuideManager.GetGuide: no ResourceManager to load guide '{name}' from bundle \"{BundleName}\"");
            return null;
        }
        var bundle = res.LoadAssetBundle(BundleName);
        if (!bundle.Alive())
        {
            Log.Error($"GuideManager.GetGuide: bundle \"{BundleName}\" could not be loaded for guide '{name}'");
            return null;
        }
        if (bundle!.LoadAsset(name + TemplateExtension) is not Prefab template)
        {
            Log.Error($"GuideManager.GetGuide: bundle \"{BundleName}\" holds no guide '{name}'");
            return null;
        }
        var instance = EngineObject.Instantiate(template, null);
        var director = instance.GetComponent<Director>();
        if (director == null)
        {
            Log.Error($"GuideManager.GetGuide: guide '{name}' of bundle \"{BundleName}\" has no director");
            EngineObject.Destroy(instance);
            return null;
        }
        TLObj = instance;
        curGuide = director;

        var voice = instance.AddComponent<AudioSource>();
        voice.PlayOnEnable = false;
        var prefs = Preferences.Default;
        if (prefs.HasKey(MainManager.BackSoundKey)) voice.Volume = prefs.GetInt(MainManager.BackSoundKey) < 1 ? 0f : 1f;
        if (director.Asset is { } timeline)
            for (int i = 0; i < timeline.RootTrackCount; i++)
            {
                var track = timeline.GetRootTrack(i);
                if (track.Name != SpeakTrackName) continue;
                director.SetBinding(track, voice);
                break;
            }
        return director;
    }

    /// <summary>Plays the named guide from the given second; it becomes the current guide.</summary>
    public void StartTimeLineByName(string? name, float time)
    {
        var director = GetGuide(name);
        if (director == null) return;
        director.InitialTime = time;
        director.Play();
        if (name != null) curGuideName = name;
    }

    public void GuideBeginTime(float time)
    {
        if (GetGuide(curGuideName) is { } director) director.InitialTime = time;
    }

    public void GuideTime(float time)
    {
        if (GetGuide(curGuideName) is { } director) director.CurrentTime = director.CurrentTime + time;
    }

    public void TryDoGuide(GuideDataInfo info) => Util.CallMethod(ScriptModule, luaFunc, info);

    public void GuidePause(GraphNode node, bool isFinish, int nodeNumber, int step, bool finishNow)
    {
        ArgumentNullException.ThrowIfNull(node);
        curPlayable = node;
        node.Graph.GetRoot(0).Speed = 0;
        if (isFinish) Util.CallMethod(ScriptModule, luaFinishFunc, finishNow);
        Util.CallMethod(ScriptModule, luaNodeFunc, nodeNumber, step);
    }

    /// <summary>Resumes a paused guide half a second on; true also when it was running. False without a guide or pause.</summary>
    public bool GuideContinue()
    {
        if (curGuideName == null) return false;
        var director = GetGuide(curGuideName);
        double now = director.Alive() ? director!.CurrentTime : 0;
        Log.Info("timeline时间 " + now.ToString(CultureInfo.InvariantCulture));
        if (curPlayable != null && curPlayable.Graph.IsValid)
        {
            var root = curPlayable.Graph.GetRoot(0);
            if (root.Speed == 0)
            {
                root.Speed = 1;
                GuideTime(ContinueStep);
            }
            return true;
        }
        Log.Error("引导Playable不存在");
        return false;
    }

    public void TryOpenTheMask(string? type) { }

    public void DestroyGuide()
    {
        Log.Info("=============DestroyGuide===========");
        if (TLObj.Alive()) EngineObject.Destroy(TLObj!);
        TLObj = null;
        AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource)?.UnloadAssetBundle(BundleName);
        curGuideName = null;
    }

    public void CloseGuide()
    {
        Util.CallMethod(ScriptModule, "CloseGameGuide");
        DestroyGuide();
        guideIndex = null;
        curGuide = null;
    }
}
