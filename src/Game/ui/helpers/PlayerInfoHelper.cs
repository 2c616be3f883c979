using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Engine.Widgets;
using Game.Framework.Scenes;

namespace Game.UI;

/// <summary>
/// The info card of a story character on its own object: name and description from the character's script row
/// (table "RPNPC"), the role picture and the name picture from the story's picture folder, and the card's clip. A
/// close runs the callback only once the card has been shown for more than two seconds, so a stray touch on its
/// way in does not skip it.
/// </summary>
public sealed class PlayerInfoHelper : Component
{
    public const float MinShownSeconds = 2f;
    public const string RowTable = "RPNPC";
    public const string RoleSlot = "RoleImage", NameSlot = "NameImage", NameText = "Name", DescText = "Desc";

    private Action? callback;
    private float shownAt = float.NaN;

    /// <summary>The character's row by id: the script configuration's line unless set (null when unknown).</summary>
    public Func<int, IReadOnlyDictionary<string, object?>?> RowSource { get; set; } = ScriptRow;

    /// <summary>A picture by its path; the built-in resources unless set.</summary>
    public Func<string, Texture2D?> Pictures { get; set; } = static path => ContentStore.Default.Load<Texture2D>(path);

    /// <summary>The clock the two seconds are counted on (unscaled seconds unless set).</summary>
    public Func<float> Clock { get; set; } = static () => Time.UnscaledTime;

    /// <summary>
    /// Fills the card from the row of id with the pictures folder/Img_ShowName and folder/N_ShowName and plays its
    /// clip. True exactly when the card has a role-picture slot and its picture does not load (the slot is then
    /// hidden); an unknown id hides the card, logs one error naming it and gives false.
    /// </summary>
    public bool Init(int id, string folder)
    {
        var row = RowSource(id);
        if (row == null)
        {
            Log.Error($"PlayerInfoHelper '{Node.Name}': no character {id} in \"{RowTable}\"; the card stays hidden");
            Node.SetActive(false);
            return false;
        }
        string showName = Field(row, "ShowName");
        SetText(NameText, Field(row, "Name"));
        SetText(DescText, Field(row, "Desc"));
        bool noOwnPicture = false;
        if (Node.Find(RoleSlot) is { } role)
        {
            var picture = Pictures(folder + "/Img_" + showName);
            if (picture == null)
            {
                role.SetActive(false);
                noOwnPicture = true;
            }
            else if (role.GetComponent<RawImageWidget>() is { } image) image.Texture = picture;
        }
        if (Node.Find(NameSlot)?.GetComponent<RawImageWidget>() is { } nameImage) nameImage.Texture = Pictures(folder + "/N_" + showName);
        if (Node.GetComponent<ClipPlayer>() is { } clip)
        {
            clip.Stop();
            clip.Play();
        }
        shownAt = Clock();
        return noOwnPicture;
    }

    public void SetCallback(Action action) => callback = action;

    /// <summary>The card's close: the callback runs once the card has been shown for more than two seconds, else nothing.</summary>
    public bool Close()
    {
        if (callback == null || float.IsNaN(shownAt) || Clock() - shownAt <= MinShownSeconds) return false;
        callback();
        return true;
    }

    private void SetText(string path, string value)
    {
        if (Node.Find(path)?.GetComponent<TextWidget>() is { } t) t.Text = value;
    }

    private static string Field(IReadOnlyDictionary<string, object?> row, string key) =>
        row.TryGetValue(key, out var v) && v != null ? Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "" : "";

    // "ConfigMgr.GetLineForCS"(id, "RPNPC"): the row as a script table, read field by field.
    private static IReadOnlyDictionary<string, object?>? ScriptRow(int id)
    {
        if (Util.CallMethod("ConfigMgr", "GetLineForCS", id, RowTable) is not [Bindings.LuaTable t, ..]) return null;
        var d = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var key in new[] { "ShowName", "Name", "Desc" }) d[key] = t[key];
        return d;
    }
}
