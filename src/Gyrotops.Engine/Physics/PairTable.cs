using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;

namespace Gyrotops.Engine.Physics;

/// <summary>
/// Keeps the broad phase's table of candidate pairs sized to the pairs it holds. Jitter2 2.13
/// keeps them in an open-addressed table of at least 16,384 slots and walks every slot each step
/// to find the pairs to test, 10–18 us in any world; a game world holds a few dozen pairs in play.
/// The table has no public setting, so the step hands it a table of its own size once Jitter2
/// has grown it past what the pairs need: the same pairs, placed as the table's own insert would
/// place them (its hash, its linear probe), so every look-up, insert and removal of Jitter2's
/// finds them as before. Jitter2 grows the table itself when it fills past half. The order in
/// which the walk meets the pairs follows the runtime's per-process hash seed either way, and
/// nothing the simulation solves depends on it.
/// </summary>
/// <remarks>
/// The smallest table holds 512 pairs before Jitter2 grows it (to its own 16,384 slots, 128 KB at
/// once), more than a level has in play (about 300 at a finish); the bursts of a scene load, a few
/// thousand pairs of static colliders that Jitter2 prunes over the next two seconds, grow it and the
/// step fits it again as they go. The tables made for that are kept and handed out again, so a
/// level's fits allocate nothing after the first. Should a later Jitter2 change the table's layout,
/// <see cref="Supported"/> turns false and the table is left as Jitter2 keeps it.
/// </remarks>
internal sealed class PairTable
{
    /// <summary>The fewest slots the table is given (8 KB).</summary>
    internal const int MinimumSlots = 1024;

    // The tables of up to 8,192 slots a fit made, by size (1,024 << index): handed out again once
    // Jitter2 has let go of them (grown past them, or been fitted to another size).
    private readonly Array?[] made = new Array?[4];

    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly FieldInfo? SetField = typeof(DynamicTree).GetField("potentialPairs", Instance);
    private static readonly FieldInfo? SlotsField = SetField?.FieldType.GetField("Slots", Instance);
    private static readonly Type? SlotType = SlotsField?.FieldType.GetElementType();

    /// <summary>True when this Jitter2's pair table has the layout this class knows: an array of 8-byte pairs whose zero id marks an empty slot.</summary>
    internal static bool Supported { get; } = SlotType is not null
        && SlotsField!.FieldType.IsSZArray
        && SlotType.IsValueType
        && Marshal.SizeOf(SlotType) == sizeof(long)
        && SlotType.GetField("ID", Instance)?.FieldType == typeof(long)
        && SlotType.GetField("ID1", Instance)?.FieldType == typeof(int)
        && SlotType.GetField("ID2", Instance)?.FieldType == typeof(int)
        && Marshal.OffsetOf(SlotType, "ID1") == 0
        && Marshal.OffsetOf(SlotType, "ID2") == sizeof(int);

    /// <summary>The slots a table holding <paramref name="pairs"/> pairs is given: a power of two at least four times the pairs.</summary>
    internal static int SlotsFor(int pairs)
    {
        var slots = MinimumSlots;
        while (slots < pairs * 4)
        {
            slots *= 2;
        }

        return slots;
    }

    /// <summary>
    /// Gives the tree's pair table the size its pairs need when it is more than twice that
    /// (after a load's burst of pairs, or after Jitter2 grew it back to its minimum). Allocates
    /// only the first time it fits to a size; a step that finds the table sized costs one read.
    /// </summary>
    /// <returns>True when the table was replaced.</returns>
    internal bool Fit(DynamicTree tree)
    {
        if (!Supported)
        {
            return false;
        }

        var (size, count) = tree.HashSetInfo;
        var target = SlotsFor(count);
        if (size <= target * 2)
        {
            return false;
        }

        var set = SetField!.GetValue(tree);
        if (set is null || SlotsField!.GetValue(set) is not Array old)
        {
            return false;
        }

        var index = System.Numerics.BitOperations.Log2((uint)(target / MinimumSlots));
        Array fresh;
        if (index < made.Length && made[index] is { } kept && !ReferenceEquals(kept, old))
        {
            fresh = kept;
            Array.Clear(fresh);
        }
        else
        {
            fresh = Array.CreateInstance(SlotType!, target);
            if (index < made.Length)
            {
                made[index] = fresh;
            }
        }

        var from = Ids(old);
        var to = Ids(fresh);
        var mask = target - 1;
        for (var i = 0; i < from.Length; i++)
        {
            var id = from[i];
            if (id == 0)
            {
                continue;
            }

            // The table's own placement: the hash of the two node ids, then the next free slot.
            var slot = HashCode.Combine((int)id, (int)(id >> 32)) & mask;
            while (to[slot] != 0)
            {
                slot = (slot + 1) & mask;
            }

            to[slot] = id;
        }

        SlotsField.SetValue(set, fresh);
        return true;
    }

    /// <summary>
    /// Pairs of the tree's table that the table's own look-up would not find: held twice, or with
    /// an empty slot between the slot their hash points at and theirs. Zero in a sound table.
    /// </summary>
    internal static int Misplaced(DynamicTree tree)
    {
        if (!Supported || SetField!.GetValue(tree) is not { } set || SlotsField!.GetValue(set) is not Array slots)
        {
            return 0;
        }

        var ids = Ids(slots);
        var mask = ids.Length - 1;
        var seen = new HashSet<long>();
        var misplaced = 0;
        for (var i = 0; i < ids.Length; i++)
        {
            var id = ids[i];
            if (id == 0)
            {
                continue;
            }

            var slot = HashCode.Combine((int)id, (int)(id >> 32)) & mask;
            while (slot != i && ids[slot] != 0)
            {
                slot = (slot + 1) & mask;
            }

            if (slot != i || !seen.Add(id))
            {
                misplaced++;
            }
        }

        return misplaced;
    }

    // A pair array's slots read as their 8-byte ids.
    private static Span<long> Ids(Array slots) =>
        MemoryMarshal.CreateSpan(ref Unsafe.As<byte, long>(ref MemoryMarshal.GetArrayDataReference(slots)), slots.Length);
}
