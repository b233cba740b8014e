using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Protocol.Game;

namespace Kestrune.Screens;

/// <summary>
/// One member slot of a room screen: name, portrait (the class's colour, or the random one), class name
/// and ready badge. Names are shown as the server sent them, never read as markup.
/// </summary>
public class MatchUserComponent : MonoBehaviour
{
    public Image? imgPortrait;
    public Text? txtNickName;
    public Image? imgBoard;
    public Color sprRandomPortrait = new(0.85f, 0.85f, 0.9f);
    public GameObject? objReadyBadge;
    public Text? txtClass;

    public UIMatchUserItem? matchUserItem { get; set; }
    public bool isExist { get; set; }

    public override void OnEnable()
    {
        if (!isExist) Empty();
    }

    public bool SetMatchUserItem(UIMatchUserItem user, bool isMaster)
    {
        if (isExist) return false;
        matchUserItem = user;
        isExist = true;
        UpdateUserItem(user, isMaster);
        return true;
    }

    /// <summary>Draws the member; this kind of slot ignores <paramref name="isMaster"/>.</summary>
    public virtual void UpdateUserItem(UIMatchUserItem user, bool isMaster)
    {
        if (txtNickName is not null) txtNickName.text = user.ToString();
        if (imgPortrait is not null)
        {
            imgPortrait.enabled = true;
            var clz = user.GetCharType();
            if (clz == CHARACTER_CLASS.RANDOM)
            {
                ShowPortrait(imgPortrait, clz);
                imgPortrait.color = sprRandomPortrait;
            }
            else if (Array.IndexOf(LobbyTexts.Classes, clz) >= 0)
            {
                ShowPortrait(imgPortrait, clz);
                if (txtClass is not null) txtClass.text = LobbyTexts.ClassName(clz, FrontEndServices.Require().Term);
            }
        }
        if (objReadyBadge is not null) objReadyBadge.SetActive(user.IsReady());
    }

    /// <summary>The class's drawn portrait, its glyph on its colour; a random pick shows the question mark.</summary>
    public static void ShowPortrait(Image image, CHARACTER_CLASS clz)
    {
        var portraits = Kestrune.Hud.ClassPictures.Portraits;
        image.sprite = clz == CHARACTER_CLASS.RANDOM ? Kestrune.Hud.IconGlyphs.Get("icon_unknown")
            : (int)clz >= 0 && (int)clz < portraits.Length ? portraits[(int)clz] : null;
        image.color = image.sprite is null ? PrimitiveLobbyPlayers.ClassColor(clz) : Color.white;
    }

    public virtual void Empty()
    {
        if (txtNickName is not null) txtNickName.text = "";
        if (imgPortrait is not null) imgPortrait.enabled = false;
        if (objReadyBadge is not null) objReadyBadge.SetActive(false);
        matchUserItem = null;
        isExist = false;
    }

    public bool IsUser(int player_id) => matchUserItem is not null && matchUserItem.IsUser(player_id);

    public bool IsUser(UIMatchUserItem item) => matchUserItem is not null && matchUserItem.IsUser(item);

    public bool IsReady() => matchUserItem?.IsReady() ?? false;
}
