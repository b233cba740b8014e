using Kestrune.Engine.UI;
using Kestrune.Framework.UI;

namespace Kestrune.Screens;

/// <summary>
/// The launcher's passive view: the server, asset-server and mode drop-downs (their values index the
/// built-in lists) and the start button. It stays hidden in the normal flow.
/// </summary>
public sealed class UILauncherView : UIView
{
    public Dropdown? server;
    public Dropdown? asset;
    public Dropdown? mode;
    public Button? start;

    /// <summary>The launcher never writes it.</summary>
    public Text? log;
}
