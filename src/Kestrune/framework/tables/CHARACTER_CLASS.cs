namespace Kestrune.Framework.Tables;

// TODO(#7): the generated protocol enumerations take over these shared values once they land.
public enum CHARACTER_CLASS
{
    SILENT_HUNTER = 0,
    MACHINE_ELITE = 1,
    PYRO_MANIAC = 2,
    BOMBER_QUEEN = 3,
    BLOOD_STALKER = 4,
    OBSERVER = 98,
    RANDOM = 99,
    NONE = 100,
}
