/*
 * Builds a running battle without graphics for the character tests. The constructor works in a
 * fixed order: the craft fixture with its weapon records, the round fakes, the character table,
 * then the static hooks, the map, local play, and last the battle and effect managers. Tests then
 * make players with User and Character, build hits with Hit, and move game time on with Frame, Run
 * or Until. What the code under test does is read back from Sent, Sounds and Lines. Several hooks
 * are static and shared by the process, so a test must dispose its world before another is made.
 */
using System.Collections;
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Characters;
using Kestrune.Crafts;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Framework.Tables;
using Kestrune.Protocol.Game;
using Kestrune.Tests.Battle;
using Kestrune.Tests.Crafts;
using Kestrune.Tests.Crafts.Weapons;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Tests.Characters;

/// <summary>
/// A headless battle for characters: the manual clock, a battle controller in local play with the round's
/// other parts faked, the character table, the effect registry with its built-in templates, weapon crafts
/// from the craft pools, and characters made by the real factory on real bodies. Hit reports are recorded.
/// </summary>
public sealed class CharacterWorld : IDisposable
{
    /// <summary>
    /// Owns the clock, the log and the craft table: Frame, Lines and UseContentCrafts all go
    /// through it, so it is made first and disposed last.
    /// </summary>
    public readonly CraftFixture Crafts;
    public readonly RoundFakes Fakes;
    public readonly BattleManager Battle;
    public readonly EffectManager Effects;
    public readonly CharacterSettingsManager Table;
    /// <summary>
    /// Installed as the static AbstractPlayer.Reports for the life of this world; Dispose puts a
    /// NetBattleHitReports back.
    /// </summary>
    public readonly Reports Sent = new();
    /// <summary>
    /// Sound groups in the order they were played; SoundLog adds "@" to a group played at a
    /// transform, so "fx_death" and "fx_death@" tell the two calls apart.
    /// </summary>
    public readonly List<string> Sounds = [];

    public const int LocalId = LocalPlay.LocalPlayerId;

    /// <summary>
    /// Keeps reports in call order instead of passing them on, so a test can check both their
    /// number and their content.
    /// </summary>
    public sealed class Reports : IHitReports
    {
        public readonly List<(int Victim, TBattleAttackInfo Info)> Hits = [];
        public readonly List<TBattleSendDamageInfo> Damage = [];

        public void UnderAttack(int victimId, TBattleAttackInfo info) => Hits.Add((victimId, info));

        public void SendDamage(TBattleSendDamageInfo info) => Damage.Add(info);
    }

    sealed class SoundLog(List<string> log) : IBattleSound
    {
        public void Play(string group) => log.Add(group);
        public void Play(string group, Transform at) => log.Add(group + "@");
        public void StartPlaylist(string name) { }
        public void StopAll() { }
    }

    /// <summary>The weapon records: damage, head-shot damage, gear weighting and the reaction of a body hit.</summary>
    public static readonly (CRAFT_ID Id, float Damage, float Head, float Gear, HitEffectType Reaction)[] Weapons =
    [
        (CRAFT_ID.BOW, 20, 40, 0.5f, HitEffectType.Tick),
        (CRAFT_ID.FLAME_THROWER, 10, 15, 0.2f, HitEffectType.Burning),
        (CRAFT_ID.BOW_FLAME, 25, 50, 0.4f, HitEffectType.Burning),
        (CRAFT_ID.TASER_GUN, 30, 30, 0.1f, HitEffectType.Shock1),
    ];

    /// <summary>
    /// One character row with short, distinct times, so a test can tell which one applied: 0.5 s
    /// for a light shock, 1 s for a strong one, 1.5 s for a stun. Tests count on these numbers;
    /// changing one means changing the times they run for.
    /// </summary>
    public static CharacterInitData Row(CHARACTER_CLASS cls, CharacterGenderType gender = CharacterGenderType.Man) => new()
    {
        charClass = cls,
        gender = gender,
        maxWalkSpeed = 4,
        maxSprintSpeed = 6,
        maxHealthPoint = 100,
        maxGear = 100,
        maxStamina = 100,
        staminaWarningPercent = 0.2f,
        shockTime = [0.5f, 1f],
        flameTime = 3f,
        flameCycleTime = 0.5f,
        flameMaterial = CharacterMaterials.Flame,
        flameMaterialDelay = 0.1f,
        flameMaterialKeep = 0.2f,
        stunTime = 1.5f,
        slowTime = 1f,
        soundSetup = new SoundInfo { Deaths = ["fx_death"], hitMyVoice = "fx_voice_hit", hitYourVoice = "fx_voice_hit_other" },
    };

    public CharacterWorld()
    {
        var records = new List<CommonCraftInitData>();
        foreach (var (id, damage, head, gear, reaction) in Weapons)
        {
            // First throws when a weapon id has no entry in the record order, and the cast below
            // throws when its type is not a weapon record, so a bad row in Weapons stops the
            // constructor.
            var type = CraftRecordTypes.Order.First(o => o.Id == id).Type;
            var r = (CommonCraftWeaponInitData)Activator.CreateInstance(type)!;
            r.craftID = id;
            r.craftType = CraftType.Weapon;
            r.damage = damage;
            r.damageHeadShot = head;
            r.weightingRatioGear = gear;
            r.hitEffectName = EffectTemplates.HitBody;
            r.headShotEffectName = EffectTemplates.HitHead;
            // Both effect slots get the same reaction, so a hit gives that reaction whichever slot
            // is read.
            r.hitEffectData0 = new HitEffectData { hitEffectType = reaction };
            r.hitEffectData1 = new HitEffectData { hitEffectType = reaction };
            // Scales the slow effect: the row's slowTime of 1 times 2 gives a slow of 2 s.
            r.holdingTime = 2f;
            records.Add(r);
        }
        Crafts = new CraftFixture([.. records]);
        Fakes = new RoundFakes();
        var manager = Crafts.WithManager();
        // All four weapons use the TestWeapon class, so they differ by their records and not by
        // their behaviour.
        foreach (var w in Weapons) manager.SetTemplate(w.Id, CraftFixture.Template<TestWeapon>().gameObject);

        var tableGo = new GameObject("CharacterSettingsManager");
        // Kept inactive until the rows and curves are assigned, so that anything the component
        // does on activation finds them filled.
        tableGo.SetActive(false);
        Table = tableGo.AddComponent<CharacterSettingsManager>();
        // One row for each class; only BOMBER_QUEEN is made a girl, the others keep Row's default
        // gender.
        Table.charactersInitData = [.. CharacterTemplates.Classes.Select(c => Row(c, c == CHARACTER_CLASS.BOMBER_QUEEN ? CharacterGenderType.Girl : CharacterGenderType.Man))];
        Table.invincibleAniCurve = [new CurveKey(0f, 0.1f), new CurveKey(0.5f, 0.9f)];
        Table.superArmorAniCurve = [new CurveKey(0f, 0.3f), new CurveKey(0.5f, 0.7f)];
        tableGo.SetActive(true);

        AbstractPlayer.Reports = Sent;
        // Clears the static connection before local play starts, so nothing of an earlier battle
        // is carried into this one.
        NetBattle.Close();
        NetBattle.ReleaseInstance();
        // The ground block is 1 high with its centre at y = -0.5, so its top is at y = 0, the
        // height at which tests place characters. It reaches 30 to each side of the origin; a
        // character placed farther out has no floor.
        MapLevelBuilder.Build(MapLevel.Read("""
            { "blocks": [ { "position": [0, -0.5, 0], "size": [60, 1, 60] } ],
              "spawnPoints": [[10, 0, 10], [12, 0, 10], [14, 0, 10]] }
            """, "test", new ContentErrors()));
        NetBattleRoom.StartLocalPlay();
        Battle = new GameObject("BattleManager").AddComponent<BattleManager>();
        Effects = new GameObject("EffectManager").AddComponent<EffectManager>();
        // Runs the whole loading routine here, so the effect pools are ready when the constructor
        // returns.
        Run(Effects.Initialize());
        BattleParts.Sound = new SoundLog(Sounds);
    }

    /// <summary>
    /// Drives a routine to its end at once, going into nested routines first. Any other yielded
    /// value, such as a wait, is passed over without stepping a frame, so no game time goes by.
    /// </summary>
    static void Run(IEnumerator routine)
    {
        while (routine.MoveNext())
            if (routine.Current is IEnumerator inner) Run(inner);
    }

    /// <summary>
    /// Player data as the server would send it. Only hp, the class and the crafts vary; each craft
    /// is given level 1, and without crafts the list is empty.
    /// </summary>
    public static GameUserInfo User(int id, CHARACTER_CLASS cls = CHARACTER_CLASS.SILENT_HUNTER, int hp = 100, params (CRAFT_ID Id, CRAFT_SLOT Slot)[] crafts) => new()
    {
        Player_id = id,
        Name = "p" + id,
        Level = 1,
        Class_type = cls,
        Life_count = 3,
        Init_status = new TGameUserStatus { Max_health_point = hp, Max_gear = 1000, Max_stamina = 100 },
        Craft_init_list = [.. crafts.Select(c => new TCraftInit { Craft_id = c.Id, Slot = c.Slot, Level = 1 })],
    };

    /// <summary>A character from the real factory, registered with the battle; the local one is the battle's local player.</summary>
    public AbstractPlayer Character(GameUserInfo user, Vector3 at)
    {
        // The id alone decides between the own character and another player's, so a test picks the
        // kind by passing LocalId or another number.
        bool local = user.Player_id == LocalId;
        var p = CharacterManager.Make(user, local);
        p.Init(user, at, Quaternion.Identity);
        p.SetBattleCraftInfo(user.Craft_init_list);
        // The player has its crafts before it joins the battle, and is registered as the local
        // player before InitWhenStart. The single frame at the end lets the new objects take their
        // first step before the test looks at them.
        Battle.GamePlayerAdd(p);
        if (p is LocalPlayer lp) Battle.SetLocalPlayer(lp);
        p.InitWhenStart();
        Frame();
        return p;
    }

    /// <summary>A weapon hit at the victim's chest, made by the attacker's craft of that id.</summary>
    public static HitMessage Hit(AbstractPlayer attacker, CRAFT_ID craft, AbstractPlayer victim, bool headShot = false, float pow = 1f)
    {
        // The attacker must have been given this craft through User, and it must be a weapon;
        // another kind of craft fails the cast.
        var weapon = (CraftWeaponBase)attacker.GetCraft(craft)!;
        return new HitMessage(weapon, victim.Position + new Vector3(0.1f, 1.3f, 0f), new Vector3(0, 0, -1)) { isHeadShot = headShot, attackPointPow = pow };
    }

    /// <summary>
    /// The packed content's records and battle templates of <paramref name="kit"/> in place of the fixture's, with no
    /// gear cost (the own character's gear is the server's word; there is none here); <paramref name="tune"/> changes a record first.
    /// </summary>
    public void UseContentCrafts(CRAFT_ID[] kit, Action<CommonCraftInitData>? tune = null)
    {
        // The new table first takes over the records outside the kit and then adds the kit's own,
        // so each replaced id appears once and the fixture's other weapons stay usable.
        var table = new CraftTable();
        foreach (var r in Crafts.Table.records)
            if (Array.IndexOf(kit, r.craftID) < 0) table.records.Add(r);
        foreach (var id in kit)
        {
            var r = PackedContentRecords.Get(id);
            r.gearCost = 0;
            // Runs after gearCost is set to 0, so a test that does want a cost can set one here.
            tune?.Invoke(r);
            table.records.Add(r);
        }
        Crafts.Table.SetTable(table);
        // The templates are registered before the loop below loads them by prefix and id.
        CraftTemplates.Register();
        foreach (var id in kit) Crafts.Manager!.SetTemplate(id, Resources.Load<GameObject>(CraftTemplates.BattlePrefix + id));
    }

    public IReadOnlyList<(Kestrune.Engine.LogType Type, string Message, string Stack)> Lines => Crafts.Fw.Lines;

    public bool Logged(string part) => Lines.Any(l => l.Message.Contains(part, StringComparison.Ordinal));

    public void Frame(double seconds = 1.0 / 60) => Crafts.Frame(seconds);

    /// <summary>Steps frames of 1/60 s until <paramref name="seconds"/> of game time have passed.</summary>
    public void Run(double seconds)
    {
        // The 1e-9 keeps rounding in the summed steps from adding a frame: 0.1 s takes 6 frames. A
        // time that is no multiple of 1/60 s is rounded up, so 0.01 s still steps one.
        for (double t = 0; t < seconds - 1e-9; t += 1.0 / 60) Frame();
    }

    /// <summary>Steps frames of 1/60 s until <paramref name="condition"/> holds, for at most 30 s of wall-clock time.</summary>
    public bool Until(Func<bool> condition)
    {
        // The condition is checked before the first frame, so one that already holds returns true
        // without moving time. The limit is in real time, so a condition that never comes true
        // ends in false and not in a hang.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Frame();
        }
        return true;
    }

    /// <summary>
    /// Puts the static reports back, then destroys the managers that still exist, since a test may
    /// have removed one itself. The fakes and the craft fixture go last, in the reverse of the
    /// order they were made.
    /// </summary>
    public void Dispose()
    {
        AbstractPlayer.Reports = new NetBattleHitReports();
        if (Effects.Exists()) Object.DestroyImmediate(Effects.gameObject);
        if (BattleManager.ExistInstance()) Object.DestroyImmediate(BattleManager.I.gameObject);
        if (NetBattleRoom.ExistInstance()) Object.DestroyImmediate(NetBattleRoom.I.gameObject);
        NetBattle.ResetLocalPlay();
        if (Table.Exists()) Object.DestroyImmediate(Table.gameObject);
        Fakes.Dispose();
        Crafts.Dispose();
    }
}
