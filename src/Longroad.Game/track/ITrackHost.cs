using System.Numerics;

namespace Longroad.Game.Track;

/// <summary>
/// What the track world needs from the drive's controller: the checkpoint the player is at now and the
/// player rig's pose. The driving scene hands its game controller to <see cref="StageManager.Host"/>.
/// </summary>
public interface ITrackHost
{
    int GetCurrentCheckpointIndex();

    void SetCurrentCheckpointIndex(int checkpointIndex);

    void MovePlayerPackage(Vector3 position, Quaternion rotation);
}
