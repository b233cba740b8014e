using Kestrune.Engine;
using Kestrune.Engine.Input;
using Kestrune.Engine.UI;

namespace Kestrune.Framework.UI;

/// <summary>
/// A handler of the back key (Escape). Of the enabled handlers only those with the highest
/// <see cref="order"/> act on a key press; handlers sharing it all act. Main thread only.
/// </summary>
public sealed class UIBackButton : MonoBehaviour
{
    static readonly List<UIBackButton> _lstOrder = new();

    public BACKBTN_TYPE backbtn_func = BACKBTN_TYPE.Back;
    public UIEvent events = new();
    public int order;

    /// <summary>While true the back key is ignored everywhere.</summary>
    public static bool islock;

    /// <summary>Whether the back key went down this frame; the window host's keyboard unless replaced.</summary>
    public static Func<bool> backKeyDown { get; set; } = DefaultBackKey;

    public static bool DefaultBackKey() => Input.GetKeyDown(KeyCode.Escape);

    /// <summary>Every enabled handler, in the order they were enabled.</summary>
    public static IReadOnlyList<UIBackButton> Handlers => _lstOrder;

    internal static void ResetForTests()
    {
        _lstOrder.Clear();
        islock = false;
    }

    public override void OnEnable()
    {
        if (_lstOrder.Contains(this)) CDebug.LogError("UI BACK BUTTON - DUPLICATIONS ORDER : {0} - {1}", name, order);
        _lstOrder.Add(this);
    }

    public override void OnDisable() => _lstOrder.Remove(this);

    public override void Update()
    {
        if (islock || !backKeyDown()) return;
        for (int i = 0; i < _lstOrder.Count; i++)
            if (_lstOrder[i].order > order) return;
        switch (backbtn_func)
        {
            case BACKBTN_TYPE.Quit:
                UIMessagePopup.ShowMessageYesNo("IsQuitGame", "Msg", Application.Quit, static () => { });
                break;
            case BACKBTN_TYPE.Back:
                events.Invoke();
                break;
        }
    }
}
