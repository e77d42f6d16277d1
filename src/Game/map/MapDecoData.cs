using EL;
using Google.Protobuf.Collections;

namespace SolvaneMerge;

/// <summary>One decoration slot: what it shows now (0: its default decorations) and the special decorations owned for it.</summary>
public sealed class DecoSlotData
{
    public int curDecoId;
    /// <summary>In the order obtained, without duplicates.</summary>
    public readonly List<int> ownedSpecialDecoIds = [];
}

/// <summary>The map view that shows the slots; told when a slot must be rebuilt.</summary>
public interface IMapDecoDataView
{
    void RemoveDecoView(int slotId);
    void AddDecoView(int slotId, int decoId, bool immediate, bool preview);
}

/// <summary>The decoration slots of the whole map, as saved in the player archive.</summary>
public sealed class MapDecoData
{
    readonly Dictionary<int, DecoSlotData> mData = new();
    IMapDecoDataView? mView;

    /// <summary>Raised when a decoration joins a slot's owned list (slot id, decoration id).</summary>
    public event Action<int, int>? onAddDeco;

    public void BindView(IMapDecoDataView? view) => mView = view;

    public IReadOnlyDictionary<int, DecoSlotData> slots => mData;

    /// <summary>Some slot owns a special decoration.</summary>
    public bool CanShowEntry => mData.Values.Any(s => s.ownedSpecialDecoIds.Count > 0);

    public int GetSlotCurrentDecoId(int slotId, bool createIfNotExists)
    {
        if (mData.TryGetValue(slotId, out var slot)) return slot.curDecoId;
        if (createIfNotExists) mData[slotId] = new DecoSlotData();
        return 0;
    }

    public int FillSlotDecos(int slotId, List<int>? decoIds)
    {
        if (!mData.TryGetValue(slotId, out var slot)) return 0;
        decoIds?.AddRange(slot.ownedSpecialDecoIds);
        return slot.ownedSpecialDecoIds.Count;
    }

    public void FillSlotDecoMap(IDictionary<int, int> slotIdDecoIdMap)
    {
        foreach (var (id, slot) in mData)
            if (slot.curDecoId > 0) slotIdDecoIdMap.Add(id, slot.curDecoId);
    }

    public bool HasDeco(int slotId, int decoId) => mData.TryGetValue(slotId, out var slot) && slot.ownedSpecialDecoIds.Contains(decoId);

    /// <summary>
    /// Shows <paramref name="decoId"/> in a slot. A preview without <paramref name="unlock"/> changes the view
    /// only; otherwise the decoration becomes the slot's current one and joins its owned list, and with
    /// <paramref name="unlock"/> <c>GAME_DECO_GET</c> announces it. Nothing for an unknown slot, or when the
    /// slot already shows it and <paramref name="force"/> is not set.
    /// </summary>
    public void ReplaceDeco(int slotId, int decoId, bool isPreview, bool unlock, bool force, bool immediate)
    {
        if (!mData.TryGetValue(slotId, out var slot)) return;
        if (decoId == slot.curDecoId && !force) return;
        if (mView != null)
        {
            mView.RemoveDecoView(slotId);
            mView?.AddDecoView(slotId, decoId, immediate, isPreview);
        }
        if (!isPreview || unlock)
        {
            slot.curDecoId = decoId;
            AddOwned(slotId, slot, decoId);
        }
        if (unlock)
            MessageCenter.Get<MSG.GAME_DECO_GET>().Dispatch(decoId);
    }

    // Decorations a reward has given that it places in their slots a moment later, after the camera has come to them.
    readonly Dictionary<int, int> mPlacing = new();

    /// <summary>
    /// A decoration the player now owns that its reward places in <paramref name="slotId"/> a moment later
    /// (<see cref="PlaceAnnounced"/>); decorating started before then places it at once (<see cref="PlaceAllAnnounced"/>),
    /// so the slot shows what the player owns from the moment the Decorate entry shows.
    /// </summary>
    public void AnnouncePlacement(int slotId, int decoId) => mPlacing[slotId] = decoId;

    /// <summary>Places the decoration announced for a slot (shown, current, owned and announced); false where it was placed already.</summary>
    public bool PlaceAnnounced(int slotId, int decoId, bool immediate)
    {
        if (!mPlacing.TryGetValue(slotId, out int announced) || announced != decoId) return false;
        mPlacing.Remove(slotId);
        ReplaceDeco(slotId, decoId, true, true, false, immediate);
        return true;
    }

    /// <summary>Places every announced decoration at once.</summary>
    public void PlaceAllAnnounced()
    {
        foreach (var (slotId, decoId) in mPlacing.ToList()) PlaceAnnounced(slotId, decoId, immediate: true);
    }

    /// <summary>Adds a decoration to a slot's owned list without showing it; false for an unknown slot or one that owns it.</summary>
    public bool UnlockDeco(int slotId, int decoId)
    {
        if (!mData.TryGetValue(slotId, out var slot))
        {
            DebugEx.FormatWarning("MapDecoData::UnlockDeco ----> no such slot {0}", slotId);
            return false;
        }
        if (slot.ownedSpecialDecoIds.Contains(decoId))
        {
            DebugEx.FormatWarning("MapDecoData::UnlockDeco ----> already has {0}", decoId);
            return false;
        }
        DebugEx.FormatInfo("MapDecoData::UnlockDeco ----> unlock {0}", decoId);
        AddOwned(slotId, slot, decoId);
        return true;
    }

    void AddOwned(int slotId, DecoSlotData slot, int decoId)
    {
        if (decoId == 0 || slot.ownedSpecialDecoIds.Contains(decoId)) return;
        slot.ownedSpecialDecoIds.Add(decoId);
        onAddDeco?.Invoke(slotId, decoId);
        MessageCenter.Get<MSG.GAME_DECO_UPDATE>().Dispatch(this);
    }

    /// <summary>Debug: every slot back to its defaults and owning nothing; no view update, no message.</summary>
    public void DebugClear()
    {
        foreach (var slot in mData.Values)
        {
            slot.curDecoId = 0;
            slot.ownedSpecialDecoIds.Clear();
        }
    }

    /// <summary>Forgets every slot (a new archive is being installed).</summary>
    public void Clear()
    {
        mData.Clear();
        mPlacing.Clear();
    }

    public void Serialize(MapField<int, GameNet.DecoSlotData> data)
    {
        data.Clear();
        foreach (var (id, slot) in mData)
        {
            var m = new GameNet.DecoSlotData { CurDecoId = slot.curDecoId };
            m.OwnedDecoIds.AddRange(slot.ownedSpecialDecoIds);
            data[id] = m;
        }
    }

    public void Deserialize(MapField<int, GameNet.DecoSlotData> data)
    {
        mData.Clear();
        foreach (var (id, m) in data)
        {
            var slot = new DecoSlotData { curDecoId = m.CurDecoId };
            foreach (var d in m.OwnedDecoIds)
                if (!slot.ownedSpecialDecoIds.Contains(d)) slot.ownedSpecialDecoIds.Add(d);
            mData[id] = slot;
        }
    }
}
