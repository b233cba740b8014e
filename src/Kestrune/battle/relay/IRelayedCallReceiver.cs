namespace Kestrune.Battle;

/// <summary>
/// The relayed calls a player object answers, one method per name that may travel between clients.
/// The first six take the call's whole value list and pick their values by position; the last two take
/// none. Implemented by the player classes; main thread only.
/// </summary>
public interface IRelayedCallReceiver
{
    /// <summary>The player object's name, for the log line of a call delivered while it is disabled.</summary>
    string name { get; }

    /// <summary>The player component is active and enabled.</summary>
    bool isActiveAndEnabled { get; }

    /// <summary>The state stream; its values (array, boxes and texts) are lent for the call and reused after it: keep none of them.</summary>
    void RpcOnNetSerializeView(object?[] values);

    void RpcOnCraftEvent(object?[] values);

    void RpcOnChangeCraft(object?[] values);

    void RpcOnSubCraftStart(object?[] values);

    void RpcOnSubCraftEnd(object?[] values);

    /// <summary>Sets the health; delivered only while the debug keys are on.</summary>
    void RpcOnHPCheat(object?[] values);

    void RpcOnStartInvincible();

    void RpcOnEndInvincible();
}
