using Kestrune.Engine;
using Kestrune.Protocol.Game;
using Kestrune.Session;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Battle;

/// <summary>
/// Where the room session and the local answers find the battle's other parts. By default each part is
/// the first live scene component that implements its interface, remembered until it is destroyed, so
/// the map scene's controller, gas zone and character factory are found without wiring; tests set their
/// own. Main thread only.
/// </summary>
public static class BattleParts
{
    static readonly Live<IBattleController> controller = new();
    static readonly Live<IGasZone> gasZone = new();
    static readonly Live<ICharacterFactory> characters = new();
    static readonly Live<IBattleScreen> screen = new();
    static readonly Live<IBattleEffects> effects = new();
    static readonly Live<IPlayerSpawner> spawner = new();
    static readonly Live<ICrossHairs> crossHairs = new();
    static readonly Live<IMiniMap> miniMap = new();
    static readonly Live<IGearMap> gearMap = new();
    static readonly Live<IMapItems> mapItems = new();
    static readonly Live<ICameraDirector> camera = new();
    static readonly Live<ICraftWorld> craftWorld = new();
    static readonly Live<IGasZoneLife> gasZoneLife = new();
    static readonly Live<IVirtualInputHub> inputHub = new();

    /// <summary>The battle controller of the map, or none.</summary>
    public static Func<IBattleController?> Controller { get; set; } = controller.Find;

    /// <summary>The map's gas zone, or none.</summary>
    public static Func<IGasZone?> GasZone { get; set; } = gasZone.Find;

    /// <summary>The character factory, or none.</summary>
    public static Func<ICharacterFactory?> Characters { get; set; } = characters.Find;

    /// <summary>The battle screen, or none.</summary>
    public static Func<IBattleScreen?> Screen { get; set; } = screen.Find;

    /// <summary>The effect registry, or none.</summary>
    public static Func<IBattleEffects?> Effects { get; set; } = effects.Find;

    /// <summary>What makes the characters, or none.</summary>
    public static Func<IPlayerSpawner?> Spawner { get; set; } = spawner.Find;

    public static Func<ICrossHairs?> CrossHairs { get; set; } = crossHairs.Find;

    public static Func<IMiniMap?> MiniMap { get; set; } = miniMap.Find;

    public static Func<IGearMap?> GearMap { get; set; } = gearMap.Find;

    public static Func<IMapItems?> MapItems { get; set; } = mapItems.Find;

    public static Func<ICameraDirector?> Camera { get; set; } = camera.Find;

    public static Func<ICraftWorld?> CraftWorld { get; set; } = craftWorld.Find;

    public static Func<IGasZoneLife?> GasZoneLife { get; set; } = gasZoneLife.Find;

    /// <summary>The touch-input hub, or none.</summary>
    public static Func<IVirtualInputHub?> InputHub { get; set; } = inputHub.Find;

    /// <summary>
    /// Whether a debug key has just gone down this physics step; the program's start-up sets the keyboard's
    /// (<see cref="DebugKeyboard"/>). The battle acts on them only while <see cref="DebugKeys.On"/>.
    /// </summary>
    public static Func<CheatKey, bool> CheatKeyDown { get; set; } = NoKey;

    /// <summary>The game pad's d-pad held this physics step; the program's start-up sets the engine input's.</summary>
    public static Func<DPad> GamePadDPad { get; set; } = NoDPad;

    /// <summary>The round's sounds and music.</summary>
    public static IBattleSound Sound { get; set; } = new SoundManagerSound();

    /// <summary>The craft design table as local play reads it.</summary>
    public static ICraftCosts Crafts { get; set; } = new AccountTableCrafts();

    /// <summary>The crafts a class carries into local play (the default craft first), from its owner template.</summary>
    public static Func<CHARACTER_CLASS, IReadOnlyList<CRAFT_ID>> ClassCrafts { get; set; } = NoCrafts;

    /// <summary>The level events of the battle.</summary>
    public static IBattleAnalytics Analytics { get; set; } = new LoggingBattleAnalytics();

    /// <summary>Puts every part back to its default (tests change them).</summary>
    public static void Reset()
    {
        Controller = controller.Find;
        GasZone = gasZone.Find;
        Characters = characters.Find;
        Screen = screen.Find;
        Effects = effects.Find;
        Spawner = spawner.Find;
        CrossHairs = crossHairs.Find;
        MiniMap = miniMap.Find;
        GearMap = gearMap.Find;
        MapItems = mapItems.Find;
        Camera = camera.Find;
        CraftWorld = craftWorld.Find;
        GasZoneLife = gasZoneLife.Find;
        InputHub = inputHub.Find;
        Sound = new SoundManagerSound();
        CheatKeyDown = NoKey;
        GamePadDPad = NoDPad;
        Crafts = new AccountTableCrafts();
        ClassCrafts = NoCrafts;
        Analytics = new LoggingBattleAnalytics();
    }

    static bool NoKey(CheatKey _) => false;

    static DPad NoDPad() => default;

    static IReadOnlyList<CRAFT_ID> NoCrafts(CHARACTER_CLASS _) => [];

    sealed class Live<T> where T : class
    {
        T? found;

        // PERF: a part that is not there yet is looked for every frame (the start-up waits for it), so the
        // search fills one kept list instead of making an array each time.
        static readonly List<MonoBehaviour> scratch = [];

        public T? Find()
        {
            if (found is Object o && o.Exists()) return found;
            found = null;
            Object.FindObjectsOfType(scratch);
            foreach (var c in scratch)
            {
                if (c is not T part) continue;
                found = part;
                break;
            }
            scratch.Clear();
            return found;
        }
    }

    /// <summary>Until the craft table lands: slots from the account's tables, and no craft has a cost.</summary>
    sealed class AccountTableCrafts : ICraftCosts
    {
        public bool TryGetGearCost(CRAFT_ID craft, out int gearCost)
        {
            gearCost = 0;
            return false;
        }

        public bool TryGetActionGearCost(CRAFT_ID craft, out int actionGearCost)
        {
            actionGearCost = 0;
            return false;
        }

        public CRAFT_SLOT GetCraftSlot(CRAFT_ID craft) => SessionPlatform.Tables.GetCraftSlot(craft);
    }
}
