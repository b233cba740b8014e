using System.Numerics;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Localization;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Framework.UI;
using Kestrune.Hud;
using Kestrune.Protocol.Game;

namespace Kestrune.RenderTests.Hud;

/// <summary>
/// Two battle screens over a plain view: the final result table of four players (the local one, one with a
/// Korean name) with the cut line under the second row, and the respawn choice with its buttons where the
/// minimap camera sees the spawn points. Built alike by the picture taker and the test that works out where
/// things stand.
/// </summary>
internal static class BattleScreensShot
{
    public const string Final = "battle-final";
    public const string Regen = "battle-regen";
    public static readonly string[] Scenarios = [Final, Regen];
    public const int LocalId = 7;
    public const int Cutline = 2;

    public static readonly (int Id, string Name, CHARACTER_CLASS Class, int Rank, bool Dead)[] Players =
    [
        (3, "Alpha", CHARACTER_CLASS.PYRO_MANIAC, 1, false),
        (LocalId, "Local", CHARACTER_CLASS.SILENT_HUNTER, 2, false),
        (5, "철수", CHARACTER_CLASS.BOMBER_QUEEN, 3, true),
        (9, "Bravo", CHARACTER_CLASS.BLOOD_STALKER, 4, true),
    ];

    public static readonly Vector3[] Spawns = [new(-20, 0, -20), new(15, 0, 10), new(-5, 0, 18), new(20, 0, -15)];
    public static readonly bool[] Open = [true, true, false, true];

    public static AbstractPopup Build(string scenario)
    {
        LocalizationManager.LoadBuiltIn();
        RenderSettings.Reset();
        var eye = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var camera = eye.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.3f, 0.32f, 0.35f);

        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<Canvas>().sortingOrder = 10;
        var popups = PopupTemplates.Build(canvas.transform);
        if (scenario == Final)
        {
            var final = (PopupFinalResult)popups[(int)PopupType.finalResult]!;
            final.Show();
            var entries = Players.Select(p => new TBattlePlayerPointInfo { Player_id = p.Id, Rank = (sbyte)p.Rank, Is_dead = p.Dead, Kill_count = (short)(5 - p.Rank), Battle_point = 100 - p.Rank * 10 }).ToList();
            final.ShowResult(entries, id => Players.First(p => p.Id == id) is var p ? (p.Name, p.Class) : null, LocalId);
            final.PlaceCutoff(Cutline);
            return final;
        }
        var top = new GameObject("MiniMapCamera");
        top.transform.SetPositionAndRotation(new Vector3(0, 60, 0), Quat.Euler(90, 0, 0));
        var map = top.AddComponent<Camera>();
        map.orthographic = true;
        map.orthographicSize = 30;
        map.enabled = false;
        MiniMapRig.MiniMapCamera = map;
        PopupRegen.fLIMITTIME = 600f;
        var regen = (PopupRegen)popups[(int)PopupType.regen]!;
        regen.Init([]);
        regen.Show();
        var points = new List<StartPointChecker?>();
        for (int i = 0; i < Spawns.Length; i++)
        {
            var point = new GameObject("Spawn" + i).AddComponent<StartPointChecker>();
            point.transform.position = Spawns[i];
            point.isClosed = !Open[i];
            points.Add(point);
        }
        // The buttons are placed once the minimap camera has its view, as after a round's frames.
        new GameObject("Driver").AddComponent<Driver>().Set(regen, points);
        return regen;
    }

    sealed class Driver : MonoBehaviour
    {
        PopupRegen? regen;
        List<StartPointChecker?> points = [];
        int frames;

        public void Set(PopupRegen popup, List<StartPointChecker?> spawns) => (regen, points) = (popup, spawns);

        public override void Update()
        {
            if (++frames == 2) regen!.UpdateRegenPoint(points);
        }
    }
}
