namespace Kestrune.Framework.Tables;

// TODO(#7): the generated protocol enumerations take over these shared values once they land.
public enum CRAFT_SLOT
{
    CRAFT1 = 0,
    CRAFT2 = 1,
    CRAFT3 = 2,
    CRAFT4 = 3,
    ITEM1 = 4,
    ITEM2 = 5,
    NONE = 9,
}
