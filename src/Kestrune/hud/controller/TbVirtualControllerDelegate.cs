using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Hud;

/// <summary>A handler of a touch control's event: the control's object and the pointer data (none for keyboard, game-pad and forced presses).</summary>
public delegate void TbVirtualControllerDelegate(GameObject sender, PointerEventData? eventData);
