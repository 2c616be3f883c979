/*
 * Covers two UI helpers on a headless engine: binding a player's head node to a card's timeline,
 * and creating a view base. The head tests parse small timelines from JSON, attach them to a
 * Director and read the bindings back. The view test checks what Create stores and what BaseOpen
 * leaves alone when no panel exists. Each test creates its engine context before any node and
 * disposes it at the end.
 */
using Engine;
using Engine.Core;
using Engine.Timelines;
using Game.Framework.Core;

namespace Game.Tests.Framework.Core;

public class ChangePlayerShowHeadTests
{
    private const string TwoTracks = """
        { "duration": 1, "tracks": [ { "type": "AnimatorTrack", "name": "Body" }, { "type": "AnimatorTrack", "name": "Head" } ] }
        """;

    [Fact]
    public void The_head_is_bound_to_the_second_root_track_only()
    {
        using var ctx = EngineContext.CreateHeadless();
        var director = new Node("Card").AddComponent<Director>();
        // Parse returns null on bad JSON and puts the reason in error, so a broken fixture fails
        // here with that reason.
        director.Asset = Timeline.Parse(TwoTracks, out var error) ?? throw new InvalidOperationException(error);
        var head = new Node("Head_1");
        LuaHelper.ChangePlayerShowHead(director, head);
        Assert.Same(head, director.GetBinding(director.Asset.GetRootTrack(1)));
        Assert.Null(director.GetBinding(director.Asset.GetRootTrack(0)));
        // A second call must replace the earlier binding, not keep the first head.
        var other = new Node("Head_2");
        LuaHelper.ChangePlayerShowHead(director, other);
        Assert.Same(other, director.GetBinding(director.Asset.GetRootTrack(1)));
    }

    [Theory]
    [InlineData(null, "ChangePlayerShowHead: the director on 'Card' has no timeline")]
    [InlineData("""{ "duration": 1, "tracks": [ { "type": "AnimatorTrack", "name": "Body" } ] }""", "has 1 root tracks, the head track is the second")]
    public void A_director_without_a_second_track_is_refused_naming_it(string? json, string message)
    {
        using var ctx = EngineContext.CreateHeadless();
        var director = new Node("Card").AddComponent<Director>();
        // With null JSON the director has no timeline and the first refusal applies; the one-track
        // timeline gets past that and fails on the track count.
        if (json != null) director.Asset = Timeline.Parse(json, out _);
        var e = Assert.Throws<InvalidOperationException>(() => LuaHelper.ChangePlayerShowHead(director, new Node("Head")));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }
}

public class UIBaseTests
{
    [Fact]
    public void A_view_base_keeps_its_package_path_asset_and_atlases_and_starts_uninitialised()
    {
        using var ctx = EngineContext.CreateHeadless();
        string[] atlases = ["Common", "Shop"];
        var view = UIBase.Create<UIBase>(new Node("ShopView"), "Shop", "UI/Shop", "ShopMain", atlases);
        // Changing the caller's array after Create shows that the view holds its own copy: altals
        // must still start with "Common".
        atlases[0] = "changed";
        Assert.Equal(("Shop", "UI/Shop", "ShopMain", false), (view.pkgName, view.mainPath, view.assetName, view.inited));
        Assert.Equal(["Common", "Shop"], view.altals);
        Assert.Null(view.uIPanel);
        view.BaseOpen();
        Assert.False(view.inited);
        Assert.True(view.Node.ActiveSelf);
    }
}
