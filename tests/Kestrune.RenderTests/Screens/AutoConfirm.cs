using Kestrune.Engine;
using Kestrune.Screens;

namespace Kestrune.RenderTests.Screens;

/// <summary>Presses OK on the launcher's size confirmation, as the player would.</summary>
internal sealed class AutoConfirm : MonoBehaviour
{
    public override void Update()
    {
        if (!UILauncherScene.ExistInstance()) return;
        var vm = UILauncherScene.I.laucherViewModel;
        if (vm is { State: LauncherState.ConfirmSize }) vm.Messages?.Confirm();
    }
}
