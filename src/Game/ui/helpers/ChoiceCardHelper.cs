using Engine.Core;
using Engine.Logging;

namespace Game.UI;

/// <summary>What a story card calls back on the dialogue that showed it (the dialogue helper implements it).</summary>
public interface IDialogueFunctions
{
    /// <summary>Calls the dialogue script's function of that name with the arguments.</summary>
    void CallFunction(string name, params object?[] args);
}

/// <summary>
/// A card of story choices: entry i continues the story <see cref="storyID"/>[i] with the player
/// <see cref="playerID"/>[i]. Picking one tells the dialogue that showed the card, then the card goes.
/// </summary>
public sealed class ChoiceCardHelper : Component
{
    public const string UpdateStoryFunction = "UpdateStoryByID";

    /// <summary>Set by the dialogue helper when it shows the card.</summary>
    public IDialogueFunctions? dialogueHelper;

    public int[] storyID = [];
    public int[] playerID = [];

    /// <summary>Picks entry index; an index outside either array or a card shown by no dialogue is an error and the card stays.</summary>
    public void Select(int index)
    {
        if ((uint)index >= (uint)storyID.Length || (uint)index >= (uint)playerID.Length)
        {
            Log.Error($"ChoiceCardHelper '{Node.Name}': no entry {index} (stories {storyID.Length}, players {playerID.Length})");
            return;
        }
        if (dialogueHelper == null)
        {
            Log.Error($"ChoiceCardHelper '{Node.Name}': entry {index} picked on a card no dialogue showed");
            return;
        }
        dialogueHelper.CallFunction(UpdateStoryFunction, storyID[index], playerID[index]);
        Destroy(Node);
    }
}
