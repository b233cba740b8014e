using Kestrune.Protocol.Game;

namespace Kestrune.LocalServer.Game.Battle;

/// <summary>One participant of a battle as the server tallies it. Guarded by the game server's lock.</summary>
public sealed class Fighter
{
    public required int PlayerId { get; init; }
    public required CHARACTER_CLASS Class { get; init; }
    public required IReadOnlySet<CRAFT_ID> Crafts { get; init; }
    public required int MaxHealth { get; init; }
    public required int MaxGear { get; init; }
    public long AccountId { get; init; }
    public GameSession? Session { get; set; }

    public bool IsBot => PlayerId < 0;

    /// <summary>For a bot, the human whose client drives it; 0 when none.</summary>
    public int Owner { get; set; }

    /// <summary>For a bot handed over, the human who drove it before, and when it moved on: his claims sent before he heard of it still come.</summary>
    public int FormerOwner { get; set; }
    public long HandedOverAt { get; set; }

    public int Health { get; set; }
    public int Gear { get; set; }
    public int Lives { get; set; }
    public bool Loaded { get; set; }
    public bool Dead { get; set; }
    public bool Retired { get; set; }
    public int Rank { get; set; }
    public DateTimeOffset ReviveAt { get; set; }

    public int Kills { get; set; }
    public int Deaths { get; set; }
    public int Hits { get; set; }
    public long GiveDamage { get; set; }
    public bool FirstKill { get; set; }
    public int FieldGear { get; set; }
    public long GasDamage { get; set; }

    /// <summary>Kill gear the server owes for kills it counted, one entry per kill, each the most it may claim.</summary>
    public Queue<int> KillGearOwed { get; } = new();

    /// <summary>
    /// The gear a hit earns besides a kill (claimed as kill gear too: the souls of a hit), summed over the hits the
    /// server took from him and not yet claimed; the blocks of his shield that the server took add theirs.
    /// </summary>
    public long HitGearOwed { get; set; }

    /// <summary>The most gear one hit of each held craft earns at its level: its largest hit times its gear weighting.</summary>
    public Dictionary<CRAFT_ID, float> HitGear { get; } = [];

    /// <summary>The largest hit each held craft deals at its level before buffs; 0 for a craft without weapon damage.</summary>
    public Dictionary<CRAFT_ID, float> LargestHit { get; } = [];

    /// <summary>The largest hit of any held craft at its level before buffs; 0 when none deals damage.</summary>
    public float LargestAnyHit { get; set; }

    /// <summary>The shortest time between two shots of the held crafts that deal damage; 0 when one is unbounded or none deals any.</summary>
    public float ShortestShot { get; set; }

    /// <summary>The gear each point of damage blocked earns, for each held shield craft at its level.</summary>
    public Dictionary<CRAFT_ID, float> BlockGear { get; } = [];

    /// <summary>The largest heal of the held healing crafts at their levels; 0 when none heals.</summary>
    public float LargestHeal { get; set; }

    /// <summary>When the fighter last died: hits it set off before (an arrow in flight, a burn) may still land a while after.</summary>
    public DateTimeOffset DiedAt { get; set; }

    /// <summary>Uses left of each battle item the fighter carries (the crafts of its item slots).</summary>
    public Dictionary<CRAFT_ID, int> ItemsLeft { get; } = [];

    /// <summary>What each held craft may do at its level: how often and how far.</summary>
    public Dictionary<CRAFT_ID, CraftPace> Pace { get; } = [];

    /// <summary>The fastest the fighter's class runs, in world units a second.</summary>
    public float TopSpeed { get; init; }

    /// <summary>The fighter's last position from its state stream, and when it came; none before the first.</summary>
    public System.Numerics.Vector3? Position { get; set; }
    public long PositionAt { get; set; }

    /// <summary>The paces of the fighter's claims: shots, uses and hits by kind, craft and victim.</summary>
    public Dictionary<(ClaimKind Kind, CRAFT_ID Craft, int Victim), ClaimBucket> Claims { get; } = [];

    public bool HasResult { get; set; }

    /// <summary>The relay notice of this sender, made at its first relay.</summary>
    public RelayFrame? RelayTemplate { get; set; }

    public bool InPlay => !Retired;
    public bool Alive => !Retired && !Dead;
}
