namespace Game.Match.Sim;

// The effect events: every change of a shown object, for the views and scripts and for the replay recording.
public sealed partial class BuffEffectPresenter
{
    // The scripts know it as NotiConst.Effect_Event.
    public const string EffectEventMessage = Game.Framework.Core.NotiConst.Effect_Event;

    /// <summary>
    /// Reports a change of the record's object (unless the record keeps out of the events): a pooled event posted as
    /// "PlayerEffectEvent" and handed to the match's recording, which gives it back to its pool.
    /// </summary>
    public void SendEffectEvent(VisualEffectRecord record, EffectEventType type)
    {
        if (!record.sendEvents || owner == null || match == null) return;
        var e = MatchPools.EffectReplayEvents.Get();
        e.Fill(owner.GetPlayerData().DatabaseID, owner.GetTeamIndex(), record, type);
        match.SendMessageCommand(EffectEventMessage, e);
        match.RecordEffectEvent(e);
    }

    /// <summary>The object goes back to its effect pool with its finish part hidden and its trail stopped.</summary>
    public void ReturnEffect(object? effect, string name) => Scene?.ReturnEffect(effect, name);
}
