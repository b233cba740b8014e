namespace Kestrune.LocalServer.Lobby;

/// <summary>One item of the shop: its prices (0 = not sold for that) and what one purchase gives.</summary>
public sealed record ShopRow(int ShopItemId, int NeedCash, int NeedGold, string IapCode, int ItemId, int Count);
