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

    /// <summary>The battle controller of the map, or none.</summary>
    public static Func<IBattleController?> Controller { get; set; } = controller.Find;

    /// <summary>The map's gas zone, or none.</summary>
    public static Func<IGasZone?> GasZone { get; set; } = gasZone.Find;

    /// <summary>The character factory, or none.</summary>
    public static Func<ICharacterFactory?> Characters { get; set; } = characters.Find;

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
        Crafts = new AccountTableCrafts();
        ClassCrafts = NoCrafts;
        Analytics = new LoggingBattleAnalytics();
    }

    static IReadOnlyList<CRAFT_ID> NoCrafts(CHARACTER_CLASS _) => [];

    sealed class Live<T> where T : class
    {
        T? found;

        public T? Find()
        {
            if (found is Object o && o.Exists()) return found;
            found = null;
            foreach (var c in Object.FindObjectsOfType<MonoBehaviour>())
            {
                if (c is not T part) continue;
                found = part;
                break;
            }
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
