namespace Longroad.Game.Core;

/// <summary>
/// The player's saved progress. The field order is the order of the members in the save file; the
/// initialisers are the values of a new record, which members missing from a file keep.
/// </summary>
public sealed class TruckSaveData
{
    public CarType currentVehicleType = CarType.OldSedan;

    /// <summary>Highest checkpoint reached (the global index of a track part).</summary>
    public int currentIndex;

    public Plonko currentCharacter;

    /// <summary>Coin status per track part, by global index; null where a part was never built.</summary>
    public List<TrackInfo?> trackData = new();

    // The three lists are used as sets; duplicates are allowed and harmless.
    public List<CarType> carObtain = new() { CarType.OldSedan };
    public List<Plonko> plonkoList = new() { 0 };
    public List<MiniGame> miniGameList = new();

    /// <summary>
    /// A copy that shares nothing with this record, for writing on another thread while play goes on changing
    /// this one. Entries equal to those of <paramref name="earlier"/> (a copy made the same way, never changed
    /// since) are taken from it rather than copied again: on a long road almost all of them.
    /// </summary>
    public TruckSaveData Copy(TruckSaveData? earlier = null)
    {
        var before = earlier?.trackData;
        var track = new List<TrackInfo?>(trackData.Count);
        for (var i = 0; i < trackData.Count; i++)
        {
            var info = trackData[i];
            var old = before != null && i < before.Count ? before[i] : null;
            if (info == null) track.Add(null);
            else if (old != null && SameCoins(old.coinStatus, info.coinStatus)) track.Add(old);
            else track.Add(new TrackInfo { coinStatus = info.coinStatus == null ? null : new List<bool>(info.coinStatus) });
        }
        return new TruckSaveData
        {
            currentVehicleType = currentVehicleType,
            currentIndex = currentIndex,
            currentCharacter = currentCharacter,
            trackData = track,
            carObtain = new List<CarType>(carObtain),
            plonkoList = new List<Plonko>(plonkoList),
            miniGameList = new List<MiniGame>(miniGameList),
        };
    }

    private static bool SameCoins(List<bool>? a, List<bool>? b)
    {
        if (a == null || b == null) return a == b;
        if (a.Count != b.Count) return false;
        for (var i = 0; i < a.Count; i++)
            if (a[i] != b[i]) return false;
        return true;
    }

    /// <summary>Coin status of one track part.</summary>
    public sealed class TrackInfo
    {
        /// <summary>One entry per coin in the part's coin order: true = still there. Null until the part is first built.</summary>
        public List<bool>? coinStatus;
    }
}
