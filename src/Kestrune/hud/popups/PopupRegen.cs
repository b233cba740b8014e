using System.Globalization;
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Framework;
using Kestrune.Engine.UI;
using Kestrune.Framework.UI;
using Object = Kestrune.Engine.Object;
using Random = Kestrune.Engine.Random;

namespace Kestrune.Hud;

/// <summary>
/// The respawn choice: the open spawn points as buttons on the map with the players' marks; a button revives
/// there, and after <see cref="fLIMITTIME"/> real seconds a random open point is taken. The map area shows the
/// minimap's own picture of the level through the same camera the buttons are placed by.
/// </summary>
public sealed class PopupRegen : AbstractPopup
{
    public static float fLIMITTIME = 6f;

    public Text? txtRemainTime;
    public GameObject? iconMe;
    public GameObject? enemyIcon;
    public GameObject? regenIcon;
    public Sprite?[] charClassIcos = [];
    [NonSerialized] public readonly List<GameObject> iconPlayers = [];
    [NonSerialized] public readonly List<GameObject> iconRegenPoint = [];
    public RectTransform? rectRoot;
    /// <summary>The level's picture under the buttons: the minimap's sprite and world area, corners from its camera.</summary>
    public MiniMapPicture? mapPicture;
    public float scale = 1f;
    public Vector2 offset;
    [NonSerialized] RectTransform? _playerTransform;
    [NonSerialized] readonly List<RectTransform> _iconPlayerRectTransforms = [];
    [NonSerialized] readonly List<IBattleCharacter> _remainRemotePlayers = [];
    [NonSerialized] float _endTime;
    [NonSerialized] bool chosen;
    [NonSerialized] int shownSeconds = int.MinValue;
    [NonSerialized] static readonly List<int> open = [];

    public override void Init(object?[] @params)
    {
        base.Init(@params);
        chosen = false;
        shownSeconds = int.MinValue;
        if (MiniMapController.ExistInstance()) MiniMapController.I.HideMiniMap();
        var battle = ScreenPlayers.Battle;
        _playerTransform ??= iconMe?.GetComponent<RectTransform>();
        if (_playerTransform is not null && battle?.LocalPlayer is { } me && me.gameObject.Exists()) _playerTransform.anchoredPosition = GetScreenPos(me.transform.position);

        _remainRemotePlayers.Clear();
        bool skippedLocal = false;
        if (battle is not null)
            foreach (var p in battle.GetRemainPlayers())
            {
                if (!skippedLocal && p.IsLocalPlayer)
                {
                    skippedLocal = true;
                    continue;
                }
                _remainRemotePlayers.Add(p);
            }
        while (enemyIcon is not null && iconPlayers.Count < _remainRemotePlayers.Count)
            iconPlayers.Add(Object.Instantiate(enemyIcon, enemyIcon.transform.parent));
        _iconPlayerRectTransforms.Clear();
        for (int i = 0; i < iconPlayers.Count; i++)
        {
            var mark = iconPlayers[i];
            _iconPlayerRectTransforms.Add(mark.GetComponent<RectTransform>()!);
            bool shown = i < _remainRemotePlayers.Count;
            mark.SetActive(shown);
            if (!shown) continue;
            int cls = ScreenPlayers.ClassIndex(ScreenPlayers.Class(_remainRemotePlayers[i]), charClassIcos.Length);
            if (cls >= 0 && mark.GetComponent<Image>() is { } image) image.sprite = charClassIcos[cls];
        }
        UpdateRegenPoint();
        FitMapPicture();
        _endTime = Time.realtimeSinceStartup + fLIMITTIME;
    }

    public void UpdateRegenPoint()
    {
        var battle = ScreenPlayers.Battle;
        spawns.Clear();
        int n = battle?.SpawnCount ?? 0;
        for (int i = 0; i < n; i++) spawns.Add(battle!.GetSpawn(i));
        UpdateRegenPoint(spawns);
    }

    [NonSerialized] readonly List<StartPointChecker?> spawns = [];

    /// <summary>One button per spawn point, shown at its place on the map while the point is open.</summary>
    public void UpdateRegenPoint(IReadOnlyList<StartPointChecker?> points)
    {
        int count = points.Count;
        while (regenIcon is not null && iconRegenPoint.Count < count)
        {
            var button = Object.Instantiate(regenIcon, regenIcon.transform.parent);
            int index = iconRegenPoint.Count;
            PopupClick.On(button).onClick = () => OnSelect(index);
            iconRegenPoint.Add(button);
        }
        for (int i = 0; i < iconRegenPoint.Count; i++)
        {
            var point = i < count ? points[i] : null;
            bool shown = point is not null && point.IsAble;
            iconRegenPoint[i].SetActive(shown);
            if (shown && iconRegenPoint[i].GetComponent<RectTransform>() is { } rect) rect.anchoredPosition = GetScreenPos(point!.transform.position);
        }
    }

    /// <summary>A world position as an anchored position in the map area, through the minimap camera's view.</summary>
    public Vector2 GetScreenPos(Vector3 world)
    {
        var cam = MiniMapRig.MiniMapCamera;
        var v = cam is not null && cam ? cam.WorldToViewportPoint(world) : new Vector3(0.5f, 0.5f, 0f);
        var size = rectRoot is null ? Vector2.Zero : rectRoot.rect.size;
        return new Vector2(v.X * size.X - size.X * 0.5f, v.Y * size.Y - size.Y * 0.5f) * scale + offset;
    }

    /// <summary>
    /// The minimap's picture with the corners the minimap camera sees, so a world point lands on the picture where
    /// its button stands; hidden when the round has no minimap picture (the panel stays plain).
    /// </summary>
    public void FitMapPicture()
    {
        if (mapPicture is null) return;
        var rig = MiniMapController.ExistInstance() ? MiniMapController.I.tbMiniMap : null;
        var sprite = rig?.Picture?.sprite;
        var cam = MiniMapRig.MiniMapCamera;
        bool shown = sprite is not null && cam is not null && cam;
        if (mapPicture.gameObject.activeSelf != shown) mapPicture.gameObject.SetActive(shown);
        if (!shown) return;
        mapPicture.sprite = sprite;
        MiniMapUtils.PictureCorners(cam!, rig!.WorldSpace, mapPicture.uv);
    }

    public void UpdatePlayersPoint()
    {
        for (int i = 0; i < _remainRemotePlayers.Count && i < _iconPlayerRectTransforms.Count; i++)
        {
            var p = _remainRemotePlayers[i];
            if (p.gameObject.Exists()) _iconPlayerRectTransforms[i].anchoredPosition = GetScreenPos(p.transform.position);
        }
    }

    public void OnSelect(int idx)
    {
        if (chosen) return;
        chosen = true;
        FireEvent(idx, null);
        Close();
    }

    public override void Update()
    {
        FitMapPicture();
        UpdatePlayersPoint();
        float left = _endTime - Time.realtimeSinceStartup;
        if (left <= 0f && !chosen)
        {
            OnSelect(PickOpenPoint());
            left = 0f;
        }
        int seconds = (int)MathF.Max(left, 0f);
        if (txtRemainTime is not null && seconds != shownSeconds)
        {
            shownSeconds = seconds;
            txtRemainTime.text = seconds.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// A spawn index drawn evenly among the open points. With none open (or no points at all) there is nothing
    /// to draw from: point 0, said once in the log, instead of drawing for ever.
    /// </summary>
    public static int PickOpenPoint()
    {
        var battle = ScreenPlayers.Battle;
        open.Clear();
        int count = battle?.SpawnCount ?? 0;
        for (int i = 0; i < count; i++)
            if (battle!.GetSpawn(i) is { IsAble: true }) open.Add(i);
        if (open.Count == 0)
        {
            LogBattle.LogError("The respawn time ran out with no open spawn point among {0}; point 0 is sent.", count.ToString(CultureInfo.InvariantCulture));
            return 0;
        }
        return open[Random.Range(0, open.Count)];
    }

    public override void OnDisable()
    {
        if (MiniMapController.ExistInstance()) MiniMapController.I.ShowMiniMap(true);
    }
}
