using System.Globalization;
using Engine.Core;
using Engine.Logging;
using Engine.UI;
using Game.Bindings;
using Game.Data;
using Game.Framework.Core;
using Game.Framework.Models;
using Game.Match.Presentation;
using Game.Match.Sim;

namespace App;

/// <summary>
/// "--demo models": once the kit bundles are in, a Lua script alone asks the model manager for two models, dresses
/// one as the captain of club 1 and one as the captain of club 2 and plays "start" on both; the host only puts the
/// two pictures the script hands back side by side.
/// </summary>
public static class ModelsDemo
{
    public const string Script = """
        function show(mgr, home, away)
        local left = mgr:GetPlayerModel(1, 0)
        local right = mgr:GetPlayerModel(2, 0)
        mgr:ShowPlayerModel(left, home.PlayerData[9], home)
        mgr:ShowPlayerModel(right, away.PlayerData[9], away, true, true)
        mgr:PlayAnimator(left, "start")
        return left, right
        end
        """;

    public static void Build()
    {
        if (MenuModelDemo.Start("models") is not { } models) return;
        models.Node.AddComponent<ModelsDemoDriver>().Setup(models);
        models.LoadTeamLogoAndShirtAB();
    }

    /// <summary>A sample squad in its home shirt, with heads of the built content.</summary>
    public static TeamData Team(int id, string name, int firstPlayer, int shirt, int icon)
    {
        var team = DemoSquads.Build(id, name, firstPlayer, 75);
        team.Icon = icon;
        team.SetTeamShirtData(shirt);
        for (int i = 0; i < team.PlayerData.Count; i++)
        {
            var p = team.PlayerData[i];
            p.Currole = i == 0 ? 1 : 2;
            int head = 330370 + (i * 5 + firstPlayer) % 9;
            p.HeadMesh = head.ToString(CultureInfo.InvariantCulture);
            p.Skincolor = KitsProgramme.HeadSkin(head);
        }
        return team;
    }
}

public sealed class ModelsDemoDriver : Component
{
    private PlayerModelManager _models = null!;
    private ScriptState? _lua;
    private int _waited;

    public void Setup(PlayerModelManager models) => _models = models;

    protected override void Update()
    {
        if (_lua != null) return;
        if (!_models.teamLogoAndShirtABLoaded)
        {
            if (++_waited > 3000)
            {
                Log.Error("models demo: the kit bundles never finished loading");
                Application.Quit();
            }
            return;
        }
        _lua = new ScriptState();
        ScriptBindings.Register(_lua);
        object?[] shown;
        try
        {
            _lua.DoString(ModelsDemo.Script, "=models");
            shown = _lua.Call("show", _models, ModelsDemo.Team(1001, "Club_1", 100, 11, 1), ModelsDemo.Team(1002, "Club_2", 200, 21, 2)) ?? [];
        }
        catch (LuaScriptException e)
        {
            Log.Error("models demo: the script failed: " + e.Message);
            Application.Quit();
            return;
        }
        float x = 70;
        foreach (var value in shown)
        {
            if (value is not PlayerModelInfo { image: { } image }) continue;
            image.X = x;
            image.Y = 90;
            image.Width = image.Height = 560;
            UiRoot.Instance.AddChild(image);
            x += 580;
        }
    }

    protected override void OnDestroy() => _lua?.Dispose();
}
