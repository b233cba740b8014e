namespace Kestrune.Screens;

/// <summary>
/// The member slots the wait rooms share: the local player always in slot 0, others in the first free slot
/// after it; <c>used</c> lists the slots in use in join order.
/// </summary>
public static class RoomSlots
{
    public static void Clear(MatchUserComponent[] slots, List<MatchUserComponent> used)
    {
        foreach (var slot in slots) slot.Empty();
        used.Clear();
    }

    /// <summary>The slot a new member takes, or none when the room is full.</summary>
    public static MatchUserComponent? Pick(MatchUserComponent[] slots, bool local)
    {
        if (local) return slots[0];
        for (int i = 1; i < slots.Length; i++)
            if (!slots[i].isExist) return slots[i];
        return null;
    }

    public static void Remove(List<MatchUserComponent> used, int playerId)
    {
        for (int i = 0; i < used.Count; i++)
        {
            if (!used[i].IsUser(playerId)) continue;
            used[i].Empty();
            used.RemoveAt(i);
            return;
        }
    }

    public static UIMatchUserItem? Get(List<MatchUserComponent> used, int playerId)
    {
        foreach (var slot in used)
            if (slot.IsUser(playerId)) return slot.matchUserItem;
        return null;
    }

    /// <summary>The slot holding the member <paramref name="item"/> stands for, or none.</summary>
    public static MatchUserComponent? Holding(List<MatchUserComponent> used, UIMatchUserItem item)
    {
        foreach (var slot in used)
            if (slot.IsUser(item)) return slot;
        return null;
    }
}
