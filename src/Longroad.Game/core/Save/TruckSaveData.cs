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
    /// A copy that shares nothing changeable with this record, for writing on another thread while play goes
    /// on changing this one. Much cheaper than turning the record into text.
    /// </summary>
    public TruckSaveData Copy()
    {
        var track = new List<TrackInfo?>(trackData.Count);
        foreach (var info in trackData)
            track.Add(info == null ? null : new TrackInfo { coinStatus = info.coinStatus == null ? null : new List<bool>(info.coinStatus) });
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

    /// <summary>Coin status of one track part.</summary>
    public sealed class TrackInfo
    {
        /// <summary>One entry per coin in the part's coin order: true = still there. Null until the part is first built.</summary>
        public List<bool>? coinStatus;
    }
}
