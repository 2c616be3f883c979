using Config;
using Engine;
using Engine.Storage;
using Game.Bindings;
using Game.Match.Sim;
using Game.Tests.Data;

namespace Game.Tests.Bindings;

/// <summary>
/// A headless engine with the authored configuration, a script state with every binding and the team builders,
/// and the match settings over a preference file in a folder of their own.
/// </summary>
internal sealed class MatchBindingWorld : IDisposable
{
    private readonly EngineContext _ctx = EngineContext.CreateHeadless();
    private readonly float[] _inputRadius = [.. MatchSetting.JoyStickInputRadius], _dragRadius = [.. MatchSetting.JoyStickDragRadius];
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "msbind-" + Guid.NewGuid().ToString("N"));
    public readonly LuaFixture F;
    public readonly Preferences Prefs;

    public MatchBindingWorld()
    {
        Directory.CreateDirectory(Folder);
        ConfigMgr.Instance.ReadBinDone(DataWorld.Table);
        F = new LuaFixture(ScriptBindings.Register);
        F.Run(LuaTeams.Builders);
        Prefs = Preferences.Open(PrefsFile);
        Settings.Prefs = Prefs;
        Settings.ScriptHost = new StateHost(F.State);
        Game.Data.PlayerData.ClearSupporterBonuses();
        Game.Data.PlayerData.RunningMatchClock = null;
    }

    public string PrefsFile => Path.Combine(Folder, Preferences.FileName);

    public MatchSetting Settings => MatchSetting.Instance;

    public void Dispose()
    {
        // The joystick radii are shared by every match setting (scripts change them in place): put back what was there.
        MatchSetting.JoyStickInputRadius = _inputRadius;
        MatchSetting.JoyStickDragRadius = _dragRadius;
        F.Dispose();
        _ctx.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
