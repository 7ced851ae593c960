/*
 * Gives the track tests a real stage built from themes made in code, with a fake in place of the
 * drive's controller. Themes makes the definitions, Stage builds them and runs one step, and Live
 * lists the pieces present. The stage reports to HostCalls, which tests read, or set, to follow
 * the current checkpoint and the player's placement.
 */
using System.Numerics;
using Longroad.Game.Core;
using Longroad.Game.Tests.Core;
using Longroad.Game.Track;
using Longroad.Game.Track.Content;

namespace Longroad.Game.Tests.Track;

/// <summary>Records what the track world asks of the drive's controller.</summary>
public sealed class FakeHost : ITrackHost
{
    /// <summary>
    /// Tests may set this directly to stage a situation; such a change does not appear in SetCalls.
    /// </summary>
    public int Current;
    public readonly List<int> SetCalls = new();
    /// <summary>
    /// Null until the player has been placed, then the latest placement; earlier ones are
    /// overwritten.
    /// </summary>
    public (Vector3 Position, Quaternion Rotation)? Moved;

    public int GetCurrentCheckpointIndex() => Current;

    public void SetCurrentCheckpointIndex(int checkpointIndex)
    {
        Current = checkpointIndex;
        SetCalls.Add(checkpointIndex);
    }

    public void MovePlayerPackage(Vector3 position, Quaternion rotation) => Moved = (position, rotation);
}

/// <summary>Small themes made in code and built by the real piece builder, and a stage to stream them.</summary>
public abstract class TrackTestBase : CoreTestBase
{
    protected FakeHost HostCalls { get; } = new();

    /// <summary>Themes with the given piece counts; every piece has 4 coins; <paramref name="stations"/> are global indices.</summary>
    protected static List<ThemeDefinition> Themes(int[] piecesPerTheme, params int[] stations)
    {
        var result = new List<ThemeDefinition>();
        // Runs on across themes, unlike p, so it matches the station numbers. With counts 5, 8 and
        // 6, station 9 is piece 4 of theme 1.
        var global = 0;
        for (var t = 0; t < piecesPerTheme.Length; t++)
        {
            var theme = new ThemeDefinition { Order = t, Id = "t" + t, Name = "Theme " + t, RoadWidth = 8f };
            theme.Look.Density = 0.3f;
            theme.Look.Scenery = ThemeLoader.SceneryKinds[t % ThemeLoader.SceneryKinds.Length];
            for (var p = 0; p < piecesPerTheme[t]; p++, global++)
            {
                var piece = new PieceDefinition { Name = "p" + p };
                var station = Array.IndexOf(stations, global) >= 0;
                if (station)
                {
                    // Station pieces are straight and level, 140 m in all.
                    piece.Path = [Seg(30, 0), Seg(40, 0), Seg(40, 0), Seg(30, 0)];
                    piece.Station = new StationDefinition();
                }
                else
                {
                    // An S-bend with a hill, so joints are tested on curves and slopes.
                    piece.Path = [Seg(40, 10, 2), Seg(40, -10, 1), Seg(40, -6, -3), Seg(40, 6, 0)];
                }
                // The order fixes the indices tests rely on: coins 0 and 1 are the line, 2 and 3
                // the arc.
                piece.Coins =
                [
                    new CoinLayout { Kind = "line", From = 0.3f, To = 0.4f, Count = 2, Offset = 1f },
                    new CoinLayout { Kind = "arc", At = 0.7f, Count = 2, Span = 6f, Height = 2f },
                ];
                theme.Pieces.Add(piece);
            }
            result.Add(theme);
        }
        return result;
    }

    /// <summary>
    /// The segments of both paths cancel out, 10 - 10 - 6 + 6 for the turns and 2 + 1 - 3 + 0 for
    /// the climbs, so a theme can be replayed without drift.
    /// </summary>
    private static PathSegment Seg(float length, float turn, float climb = 0f) => new() { Length = length, Turn = turn, Climb = climb };

    /// <summary>
    /// The step runs the stage's start, which opens a window only if the tutorial was finished
    /// beforehand.
    /// </summary>
    protected StageManager Stage(List<ThemeDefinition> themes, int maxChunkCount = 2)
    {
        var stage = TrackContent.CreateStage(TrackContent.Build(themes), HostCalls, maxChunkCount);
        Host.Step();
        return stage;
    }

    /// <summary>
    /// Scans by index, so the result is in ascending order.
    /// </summary>
    protected static List<int> Live(StageManager stage)
    {
        var live = new List<int>();
        for (var i = 0; i < stage.createdTracks.Count; i++)
        {
            if (stage.IsLive(i)) live.Add(i);
        }
        return live;
    }

    /// <summary>
    /// Looked up on each use, so a test that resets the runtime does not hold on to the old
    /// instance.
    /// </summary>
    protected static ExtraDataManager Data => ExtraDataManager.Instance;
}
