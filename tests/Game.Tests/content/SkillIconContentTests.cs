/*
 * Checks the skill icons from the table down to the pixels: each icon the skill table names must
 * be a sprite of the match package, lie on the drawn atlas and have an opaque middle. The atlas is
 * drawn in memory by SkillIconPictures from the package description, so no build runs here.
 * Further tests check that drawing is repeatable and that bad sprite entries are refused.
 */
using System.Text.Json;
using Engine.Assets;
using Game.Tests.Data;
using Game.Tests.Data.ConfigTables;
using Tools;
using Tools.Pictures;

namespace Game.Tests.Content;

/// <summary>The skill icons: the match package's sprites on the atlas the build draws, one for every icon the skill table names.</summary>
public sealed class SkillIconContentTests
{
    private static string MatchPackage => Path.Combine(ConfigTestFiles.RepoRoot(), "content", "ui", "packages", "Match", "Match.json");

    /// <summary>
    /// The JSON parser rejects comments and trailing commas by default; both are allowed here.
    /// </summary>
    private static JsonDocument Parse(string json) =>
        JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });

    [Fact]
    public void Every_icon_of_the_skill_table_is_a_sprite_drawn_on_the_match_packages_atlas()
    {
        using var doc = Parse(File.ReadAllText(MatchPackage));
        var atlases = doc.RootElement.GetProperty("atlases").EnumerateArray().Select(a => a.GetString()).ToList();
        // Sprites refer to their atlas by its position in this list, so the index found here is
        // what each icon's "atlas" value must equal.
        int drawn = atlases.IndexOf(SkillIconPictures.AtlasFile);
        Assert.True(drawn >= 0, "the match package names no drawn skill icon atlas");
        var sprites = doc.RootElement.GetProperty("sprites");
        var png = SkillIconPictures.DrawAtlas("Match.json", doc.RootElement, drawn);
        var image = ImageCodecs.Decode(png, out string error) ?? throw new Xunit.Sdk.XunitException(error);
        // Skills may share an icon, so each name is checked once.
        foreach (var icon in DataWorld.Table.PlayerSkillList.Select(s => s.Icon).Distinct())
        {
            Assert.True(sprites.TryGetProperty(icon, out var sprite), $"skill icon '{icon}' is not a sprite of the match package");
            Assert.Equal(drawn, sprite.GetProperty("atlas").GetInt32());
            var r = sprite.GetProperty("rect");
            int cx = r[0].GetInt32() + r[2].GetInt32() / 2, cy = r[1].GetInt32() + r[3].GetInt32() / 2;
            // The engine's rows run from the bottom up; the middle of each icon is drawn, opaque.
            Assert.True(image.Pixels[(image.Height - 1 - cy) * image.Width + cx].A == 255, $"skill icon '{icon}' is empty at its middle");
        }
    }

    [Fact]
    public void The_drawn_atlas_is_the_same_bytes_every_time()
    {
        using var doc = Parse(File.ReadAllText(MatchPackage));
        // The names differ on purpose: the first argument labels error messages and must not
        // affect the picture.
        Assert.Equal(SkillIconPictures.DrawAtlas("a", doc.RootElement, 0), SkillIconPictures.DrawAtlas("b", doc.RootElement, 0));
    }

    /// <summary>
    /// The rows cover a name that cannot be drawn next to one that can, a rect of zero width, and a
    /// sprite on atlas 1 that leaves the drawn atlas 0 without any.
    /// </summary>
    [Theory]
    [InlineData("""{ "skill_0001": { "atlas": 0, "rect": [0, 0, 64, 64] }, "skill_9999": { "atlas": 0, "rect": [64, 0, 64, 64] } }""", "sprite 'skill_9999' lies on the drawn atlas")]
    [InlineData("""{ "skill_0001": { "atlas": 0, "rect": [0, 0, 0, 64] } }""", "sprite 'skill_0001' on the drawn atlas 'skill_icons.png' has the rect [0, 0, 0, 64]")]
    [InlineData("""{ "skill_0001": { "atlas": 1, "rect": [0, 0, 64, 64] } }""", "puts no sprite on it")]
    public void A_sprite_the_build_cannot_draw_fails_it_naming_the_sprite(string sprites, string expected)
    {
        using var doc = Parse($$"""{ "name": "Match", "atlases": ["skill_icons.png", "other.png"], "sprites": {{sprites}} }""");
        var e = Assert.Throws<ContentBuildException>(() => SkillIconPictures.DrawAtlas("ui/packages/Match/Match.json", doc.RootElement, 0));
        Assert.StartsWith("ui/packages/Match/Match.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
