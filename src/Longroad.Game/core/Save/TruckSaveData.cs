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
    /// since) are taken from it rather than copied again: on a long road almost all of them. The copy's coin
    /// status is packed, and so is this record's afterwards: play unpacks a part's status again when it next
    /// reads it, so only the parts being driven hold a list.
    /// </summary>
    public TruckSaveData Copy(TruckSaveData? earlier = null)
    {
        var before = earlier?.trackData;
        var track = new List<TrackInfo?>(trackData.Count);
        for (var i = 0; i < trackData.Count; i++)
        {
            var info = trackData[i];
            var old = before != null && i < before.Count ? before[i] : null;
            if (info == null)
            {
                track.Add(null);
                continue;
            }
            info.Pack();
            track.Add(old != null && old.SamePackedCoins(info) ? old : info.PackedCopy());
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

    /// <summary>
    /// Coin status of one track part. A record of a long road holds thousands of these, nearly all for parts
    /// far behind the player, so the status is kept one bit a coin until play asks for it as a list.
    /// </summary>
    public sealed class TrackInfo
    {
        // Either the list play reads and changes, or the packed bits (PackedCount >= 0), never both.
        private List<bool>? _list;
        private int _packedCount = NotPacked;
        // Coins 0..63; the rest in _moreBits, 64 a word. Packed words are never changed once made, so copies share them.
        private ulong _bits;
        private ulong[]? _moreBits;

        private const int NotPacked = -1;

        /// <summary>
        /// One entry per coin in the part's coin order: true = still there. Null until the part is first built.
        /// Reading it turns packed status back into a list, which stays this part's status until it is packed again.
        /// </summary>
        public List<bool>? coinStatus
        {
            get
            {
                if (_packedCount != NotPacked) Unpack();
                return _list;
            }
            set
            {
                _list = value;
                _packedCount = NotPacked;
                _bits = 0;
                _moreBits = null;
            }
        }

        /// <summary>True once the part has a coin status (see <see cref="coinStatus"/>); reading it unpacks nothing.</summary>
        public bool HasCoinStatus => _packedCount != NotPacked || _list != null;

        /// <summary>Number of coins in the status (0 when there is none); unpacks nothing.</summary>
        public int CoinCount => _packedCount != NotPacked ? _packedCount : _list?.Count ?? 0;

        /// <summary>Whether coin <paramref name="i"/> is still there; unpacks nothing.</summary>
        public bool Coin(int i)
        {
            if (_packedCount == NotPacked) return _list![i];
            if ((uint)i >= (uint)_packedCount) throw new ArgumentOutOfRangeException(nameof(i));
            var word = i < 64 ? _bits : _moreBits![(i >> 6) - 1];
            return (word & (1UL << (i & 63))) != 0;
        }

        /// <summary>Packs a list status into bits (nothing to do when there is no status or it is packed).</summary>
        public void Pack()
        {
            if (_list == null) return;
            var list = _list;
            _list = null;
            _packedCount = list.Count;
            _bits = 0;
            _moreBits = list.Count > 64 ? new ulong[(list.Count - 1) >> 6] : null;
            for (var i = 0; i < list.Count; i++)
            {
                if (!list[i]) continue;
                if (i < 64) _bits |= 1UL << i;
                else _moreBits![(i >> 6) - 1] |= 1UL << (i & 63);
            }
        }

        private void Unpack()
        {
            var list = new List<bool>(_packedCount);
            for (var i = 0; i < _packedCount; i++) list.Add(Coin(i));
            _list = list;
            _packedCount = NotPacked;
            _bits = 0;
            _moreBits = null;
        }

        // Both packed (or without status): same status?
        internal bool SamePackedCoins(TrackInfo other)
        {
            if (_list != null || other._list != null) return false;
            if (_packedCount != other._packedCount || _bits != other._bits) return false;
            if (_moreBits == other._moreBits) return true;
            return _moreBits != null && other._moreBits != null && _moreBits.AsSpan().SequenceEqual(other._moreBits);
        }

        // A packed copy of a packed (or empty) status; shares the words, which nobody changes.
        internal TrackInfo PackedCopy() => new() { _packedCount = _packedCount, _bits = _bits, _moreBits = _moreBits };
    }
}
