/*
 * Stages a local round in which a real key press starts the sensor. Build sets the class and
 * crafts, adds the driver and starts the map. The driver's Update waits for the battle and its
 * HUD, sets up the bot once, and then times each step in frames from that moment. Once the buff
 * has run a while, Write replaces the sidecar file every frame, so it holds the latest state when
 * the picture is taken.
 */
using System.Globalization;
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Characters;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Hud;
using Kestrune.Protocol.Game;

namespace Kestrune.RenderTests.Hud;

/// <summary>
/// Local play on the first map as the program starts it, with a bot set down ahead of the player: the player
/// presses key 2 (the infrared sensor's slot), the bot's name tag shows with its bar. Each frame after the buff has
/// run a while, the driver writes beside the picture where the tag stands and what the sensor did.
/// </summary>
internal static class HudBuffShot
{
    public const string Scenario = "hud-buffs";
    public const string Map = "Map_BattleMap_AbodonShelter";
    public const ulong Two = 0x32;
    public const int BotId = -5;

    public static string SidecarOf(string picture) => picture + ".txt";

    sealed class Driver : MonoBehaviour
    {
        public string sidecar = "";
        FakeInput? hands;
        RemotePlayer? bot;
        /// <summary>
        /// readyAt stays -1 until the setup has run, which also keeps the setup from running twice.
        /// </summary>
        int readyAt = -1, frames;

        static LocalPlayer? Local => BattleManager.ExistInstance() && BattleManager.I.IsLoaded ? BattleManager.I.LocalPlayer as LocalPlayer : null;

        public override void Update()
        {
            frames++;
            if (readyAt < 0)
            {
                // Returning here leaves readyAt negative, so the same checks are made again on the
                // next frame.
                if (Local is not { } me || !UIBattleScene.ExistInstance() || !UIBattleScene.I.IsLayoutLoaded || UIBattleScene.I.localPlayer is null) return;
                readyAt = frames;
                me.AddGear(200, GearType.kill);
                // Long enough to run until the picture, however long the map took to load.
                if (CraftSettingsManager.I.Get(CRAFT_ID.INFRARED_SENSOR) is { } record) record.holdingTime = 600f;
                var user = new GameUserInfo
                {
                    Player_id = BotId, Name = "Bot_5", Level = 1, Class_type = CHARACTER_CLASS.PYRO_MANIAC, Life_count = 3,
                    Init_status = new TGameUserStatus { Max_health_point = 100, Max_gear = 100, Max_stamina = 100 },
                };
                bot = (RemotePlayer)CharacterManager.Make(user, false);
                // The bot stands six units ahead of the player and is turned by half a circle, so
                // the two face each other.
                var at = me.transform.position + me.transform.forward * 6f;
                bot.Init(user, at, me.transform.rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
                BattleManager.I.GamePlayerAdd(bot);
                bot.InitWhenStart();
                hands = new FakeInput();
            }
            int since = frames - readyAt;
            // The key is held from frame 10 to frame 14, so it is down over several updates.
            if (since == 10) hands?.Key(Two, true);
            if (since == 14) hands?.Key(Two, false);
            // True at frames 20, 50, 80 and so on: the tag is asked for again every 30 frames.
            if (since % 30 == 20) bot?.ShowNameTag(false, 12f, false, false);
            if (since > 150 && bot is not null && Local is { } local) Write(local, bot);
        }

        void Write(LocalPlayer me, RemotePlayer b)
        {
            var tag = b.NameTag;
            // The offset is turned with the bot before it is added, then the sum is projected. A
            // point with no projection is written as 0 0.
            var w = b.transform.position + Vector3.Transform(UIHpProgress.DefaultOffset, b.transform.rotation);
            var s = HudView.ScreenPoint(w) ?? Vector3.Zero;
            // Without a tag the corners stay zero and the tag's flag below is 0, which the test
            // reports before it looks at positions.
            var corners = new Vector3[4];
            tag?.GetComponent<RectTransform>()?.GetWorldCorners(corners);
            var sensor = me.GetCraft(CRAFT_ID.INFRARED_SENSOR);
            // The test splits on spaces and reads by index, so the order here must match it. The
            // invariant culture keeps the decimal point whatever the machine's locale.
            string line = string.Join(' ', new[]
            {
                s.X, s.Y, corners[0].X, corners[0].Y, corners[2].X, corners[2].Y,
                sensor?.craftState == CraftState.craftUsing ? 1 : 0, b.CheckSubState(Kestrune.Characters.PlayerSubState.detected) ? 1 : 0, tag is { } t && t.gameObject.activeSelf ? 1 : 0, readyAt,
            }.Select(v => v.ToString(CultureInfo.InvariantCulture)));
            File.WriteAllText(sidecar, line);
        }

        public override void OnDestroy()
        {
            // Key 2 could still be down if the driver goes before frame 14. The release needs the
            // open display, so it comes before Dispose.
            hands?.Key(Two, false);
            hands?.Dispose();
        }
    }

    public static void Build(string picture)
    {
        Kestrune.Engine.Localization.LocalizationManager.LoadBuiltIn();
        GameWiring.Install();
        Kestrune.Framework.UI.SharedScreens.EnsureAll();
        LocalPlay.Class = CHARACTER_CLASS.SILENT_HUNTER;
        LocalPlay.Crafts = [CRAFT_ID.BOW, CRAFT_ID.INFRARED_SENSOR, CRAFT_ID.HYPER_STEALTH];
        // A sidecar left by an earlier run would pass the test's check that the round got ready.
        File.Delete(SidecarOf(picture));
        var go = new GameObject("HudBuffDriver");
        // The driver has to outlive scene loads, since it waits for the map to come up.
        Kestrune.Engine.Object.DontDestroyOnLoad(go);
        go.AddComponent<Driver>().sidecar = SidecarOf(picture);
        LocalMapStart.Start(Path.Combine(AppContext.BaseDirectory, "content"), Map);
    }
}
