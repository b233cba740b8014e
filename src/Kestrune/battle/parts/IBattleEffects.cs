using System.Collections;
using System.Numerics;

namespace Kestrune.Battle;

/// <summary>The effect registry (<c>EffectManager</c>) as the round uses it. Main thread only.</summary>
public interface IBattleEffects
{
    IEnumerator Initialize();

    /// <summary>A UI effect of that template name, or none when there is no such effect.</summary>
    IUIEffect? GetUIEffect(string name);

    /// <summary>
    /// Plays the notice effect named by the item at its pose; false when there is no such effect.
    /// <paramref name="onEnd"/> runs when it ends.
    /// </summary>
    bool PlayNotice(NotiQueueItem item, Action<NotiQueueItem> onEnd);
}

/// <summary>A pooled UI effect with a text child and a button.</summary>
public interface IUIEffect
{
    /// <summary>Sets the text of the child object <paramref name="child"/>, or of the first text when none is named.</summary>
    void SetText(string? child, string text);

    void OnClick(Action action);

    void Play();

    void Release();
}
