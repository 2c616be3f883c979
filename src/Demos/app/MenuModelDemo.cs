using System.Globalization;
using System.Numerics;
using Config;
using Engine.Core;
using Engine.Controls;
using Engine.Logging;
using Engine.Maths;
using Engine.Rendering;
using Engine.UI;
using Game.Data;
using Game.Framework.Core;
using Game.Framework.Models;
using Game.Framework.Resources;
using Game.Maths;
using Game.Match.Presentation;
using Game.Match.Sim;

namespace App;

/// <summary>
/// "--demo menu-model": a menu screen over a fresh copy of the packed content. The model manager loads the two kit
/// bundles through the resource manager, then hands out two models: the captain of club 2 on the left, turning on
/// his stage and playing "start" then idle, and the keeper on the right. At 4 s the captain celebrates with the level-up sparks and the keeper glows with a card effect; C (or, by
/// itself, 6 s in) plays the card show full screen, C again closes it. Headless it prints every state the animators
/// enter and every texture look-up with what it found, then a hash of them.
/// </summary>
public static class MenuModelDemo
{
    public static void Build(bool headless)
    {
        if (Start("menu-model") is not { } models) return;
        models.Node.AddComponent<MenuModelDemoDriver>().Setup(models, headless);
        models.LoadTeamLogoAndShirtAB();
    }

    /// <summary>The packed content copied, the configuration read, the resource and model managers up; null (and quit) when that fails.</summary>
    public static PlayerModelManager? Start(string demo)
    {
        if (!BundlesDemo.CopyPackedContent())
        {
            Application.Quit();
            return null;
        }
        var config = ConfigLoader.ReadFile(Path.Combine(Application.StreamingAssetsFolder, ConfigLoader.DataFile));
        if (config.Table == null)
        {
            Log.Error(demo + " demo: the configuration did not load: " + config.Error);
            Application.Quit();
            return null;
        }
        ConfigMgr.Instance.ReadBinDone(config.Table);
        AppConst.DebugMode = false;
        _ = new Node(ManagerName.Game);
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource).Initialize();
        return AppFacade.Instance.AddManager<PlayerModelManager>(ManagerName.PlayerModel);
    }
}

public sealed class MenuModelDemoDriver : Component
{
    private const int CelebrateFrame = 240, CardFrame = 360, CloseFrame = 600, EndFrame = 660;
    private PlayerModelManager _models = null!;
    private bool _headless;
    private int _frame, _waited;
    private PlayerModelInfo? _player, _keeper;
    private TeamData? _team;
    private UiPicture? _card;
    private readonly List<(string Who, Engine.Animation.Animator? Animator, string Last)> _watched = [];
    private DemoHash _hash = new();

    public void Setup(PlayerModelManager models, bool headless)
    {
        _models = models;
        _headless = headless;
        models.TextureLookedUp += (path, fullName, texture, from) =>
            Print($"look-up {path} {fullName}: {from}{(texture != null ? " " + texture.Name + " " + texture.Width + "x" + texture.Height : "")}");
    }

    private void Print(string line)
    {
        foreach (char c in line) _hash.Mix(c);
        if (_headless) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{_frame,4} {line}"));
    }

    protected override void Update()
    {
        if (_player == null)
        {
            // Frames count from the dressing: how long the bundles take to arrive is the machine's business.
            if (_models.teamLogoAndShirtABLoaded) Dress();
            else if (++_waited > 3000)
            {
                Log.Error("menu-model demo: the kit bundles never finished loading");
                Application.Quit();
            }
            return;
        }
        _frame++;
        // The captain's turntable turns a quarter turn a second; frames, not the clock, so runs repeat.
        _player.rollGO!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _frame * (MathF.PI / 2f) / 60f);
        Watch();
        if (_frame == CelebrateFrame)
        {
            _models.PlayAnimatorSetTrigger(_player, "Celebrate");
            _models.ShowLevelUpEffect(_player);
            _models.ShowPlayerCardEffect(_keeper, 3);
        }
        bool key = !_headless && Input.WasKeyPressed(Key.C);
        if ((key && _card == null) || (_frame == CardFrame && _card == null)) OpenCard();
        else if ((key && _card != null) || (_frame == CloseFrame && _card != null)) CloseCard();
        if (_headless && _frame >= EndFrame)
        {
            Console.WriteLine("hash " + _hash);
            Application.Quit();
        }
    }

    private void Dress()
    {
        Print($"bundles loaded: general {(_models.teamLogoAndShirtAB.Alive() ? "yes" : "no")}, match {(_models.teamLogoAndShirtMatchAB.Alive() ? "yes" : "no")}");
        _team = DemoSquads.Build(1002, "Club_2", 200, 75);
        _team.Icon = 2;
        _team.SetTeamShirtData(21);
        _team.ShirtIDPool = [21, 22];
        for (int i = 0; i < _team.PlayerData.Count; i++)
        {
            var p = _team.PlayerData[i];
            p.Currole = i == 0 ? 1 : 2;
            p.HeadMesh = (330370 + (i * 5) % 9).ToString(CultureInfo.InvariantCulture);
            p.Skincolor = KitsProgramme.HeadSkin(330370 + (i * 5) % 9);
        }
        _team.PlayerData[9].Height = (SFix)186;
        _team.PlayerData[0].Height = (SFix)193;
        _player = _models.GetPlayerModel(1, 1);
        _keeper = _models.GetPlayerModel(2, 0);
        _models.ShowPlayerModel(_player, _team.PlayerData[9], _team);
        _models.ShowPlayerModel(_keeper, _team.PlayerData[0], _team);
        Show(_player.image!, 70, 90, 560);
        Show(_keeper.image!, 650, 90, 560);
        var caption = new UiText { Text = "C: card show", TextColor = Color.White, FontSize = 22, X = 70, Y = 40, Width = 400, Height = 30 };
        UiRoot.Instance.AddChild(caption);
        _watched.Add(("captain body", _player.BodyAnimator, ""));
        _watched.Add(("captain head", _player.headAnimator, ""));
        _watched.Add(("keeper body", _keeper.BodyAnimator, ""));
        _watched.Add(("keeper head", _keeper.headAnimator, ""));
    }

    private static void Show(UiPicture image, float x, float y, float size)
    {
        image.X = x;
        image.Y = y;
        image.Width = size;
        image.Height = size;
        UiRoot.Instance.AddChild(image);
    }

    private void Watch()
    {
        for (int i = 0; i < _watched.Count; i++)
        {
            var (who, animator, last) = _watched[i];
            string now = animator.Alive() ? animator.CurrentStateName : "";
            if (now == last) continue;
            Print($"{who}: {now}");
            _watched[i] = (who, animator, now);
        }
    }

    private void OpenCard()
    {
        _models.LoadPlayerShow(1);
        if (_models.GetOpenCardShowInfo() is not { } show)
        {
            Print("card show: no stage");
            return;
        }
        _models.ShowOpenCardPlayerModel(show, _team!.PlayerData[9], _team);
        _card = show.image!;
        _card.X = 0;
        _card.Y = 0;
        _card.Width = Screen.Width;
        _card.Height = Screen.Height;
        UiRoot.Instance.AddChild(_card);
        _watched.Add(("card body", show.BodyAnimator, ""));
        _watched.Add(("card head", show.headAnimator, ""));
        Print("card show: open");
    }

    private void CloseCard()
    {
        UiRoot.Instance.RemoveChild(_card!);
        _card = null;
        _models.ResetOpenCardPlayerModel();
        Print("card show: closed");
    }
}
