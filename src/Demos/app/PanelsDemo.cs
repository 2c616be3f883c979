using System.Globalization;
using Engine.Core;
using Engine.Logging;
using Engine.UI;
using Game.Bindings;
using Game.Framework.Core;
using Game.Framework.Resources;
using Game.Framework.Scenes;

namespace App;

/// <summary>
/// "--demo panels": over the stadium, the panel manager opens the script panel "SoundTest" from the packed bundle
/// "ugui_common" with its Lua table (view/SoundTestPanel.lua from the script bundles), and the sound manager plays
/// the menu music. "Click" plays the click sound; "Music" plays it too and switches the music between two tracks
/// with the one-second cross-fade. Headless, a fixed sequence of presses runs and each step is printed.
/// </summary>
public static class PanelsDemo
{
    public const string Package = "SoundTest";
    public const string Bundle = "ugui_common";
    public static readonly string[] Tracks = ["Audio/UI/main_screen", "Audio/UI/team_select"];
    public const string Click = "Audio/UI/click";

    public static void Build(bool headless)
    {
        if (BundlesDemo.StadiumOverPackedContent() is not { } gm) return;
        var facade = AppFacade.Instance;
        var atlas = facade.GetManager<AtlasManager>(ManagerName.Atals)!;
        var lua = facade.AddManager<LuaManager>(ManagerName.Lua);
        lua.InitStart();
        var sound = facade.AddManager<SoundManager>(ManagerName.Sound);
        var panels = facade.AddManager<PanelManager>(ManagerName.Panel);

        // The panel's buttons are pieces of the shared package in the same bundle.
        atlas.AddPackage("Common", Bundle, Package);
        atlas.AddPackage(Package, Bundle, Package);
        var made = lua.lua?.DoString("return require('view.SoundTestPanel').New()", "=demo");
        if (made is not [LuaTable table])
        {
            Log.Error("the sound test panel's script did not load: build the content (dotnet build) first");
            return;
        }
        using (var created = table.GetFunction("OnCreated"))
            panels.CreatePanel(Package, Package, "Main", table, FitProfiledScreen: true, created);
        var node = panels.Parent?.Find(Package + "Panel");
        var ui = node?.GetComponent<UiPanel>()?.Ui?.GetChild("UI") as UiComponent;
        if (ui == null)
        {
            Log.Error($"the {Package} panel was not created");
            return;
        }
        var driver = gm.AddComponent<PanelsDemoDriver>();
        driver.Setup(sound, table, ui, headless);
    }
}

/// <summary>Wires the panel's buttons to the sound manager and, headless, presses them on fixed frames.</summary>
public sealed class PanelsDemoDriver : Component
{
    // Headless presses: the click, a switch, a second switch during the fade, a switch back.
    private static readonly (int Frame, string Button)[] Presses = [(20, "btn_click"), (40, "btn_music"), (50, "btn_music"), (160, "btn_music")];

    private SoundManager _sound = null!;
    private LuaTable _table = null!;
    private UiComponent _ui = null!;
    private UiText? _track;
    private bool _headless;
    private int _next, _frame;

    public void Setup(SoundManager sound, LuaTable table, UiComponent ui, bool headless)
    {
        _sound = sound;
        _table = table;
        _ui = ui;
        _headless = headless;
        _track = ui.GetChild<UiText>("track");
        ui.GetChild("btn_click")!.OnClick.Add(_ => sound.PlaySoundEffect(PanelsDemo.Click, false));
        ui.GetChild("btn_music")!.OnClick.Add(_ =>
        {
            sound.PlaySoundEffect(PanelsDemo.Click, true);
            sound.SwitchBacksound(Next());
            ShowTrack();
        });
        sound.SwitchBacksound(PanelsDemo.Tracks[0]);
        ShowTrack();
    }

    private int _trackIndex;

    private string Next()
    {
        _trackIndex = (_trackIndex + 1) % PanelsDemo.Tracks.Length;
        return PanelsDemo.Tracks[_trackIndex];
    }

    private void ShowTrack()
    {
        if (_track != null) _track.Text = "音乐 · music: " + PanelsDemo.Tracks[_trackIndex][(PanelsDemo.Tracks[_trackIndex].LastIndexOf('/') + 1)..];
    }

    protected override void Update()
    {
        _frame++;
        if (!_headless) return;
        if (_next < Presses.Length && Presses[_next].Frame == _frame)
        {
            (_ui.GetChild(Presses[_next].Button) as UiButton)?.SimulateClick(pressEffect: false);
            _next++;
            Print("pressed " + Presses[_next - 1].Button);
        }
        else if (_frame % 30 == 0) Print("");
    }

    private void Print(string what)
    {
        var audio = _sound.Audio;
        string line = string.Create(CultureInfo.InvariantCulture,
            $"frame {_frame,4}  presses {_table["clicks"]}  lua frames {_table["frames"]}  music '{_sound.nowPlay}' clip '{audio?.Clip?.Name}' volume {audio?.Volume:0.000}  {what}");
        Console.WriteLine(line.TrimEnd());
    }
}
