namespace Kestrune.Screens;

public sealed partial class UILobbyViewModel
{
    /// <summary>The store (its button, gold and cash): an inventory load, then the store screen with a fresh shop list.</summary>
    public void GotoStore() => LoadInventoryThen(static () => UILobbyScene.I.GotoScreen<UIStoreViewModel>(UIStoreViewModel.TemplateName, static store => store.Init()));
}
