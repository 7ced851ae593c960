namespace Longroad.Game.Vehicle.Replay;

/// <summary>
/// Something on the road with a clock of its own (a barrier's rhythm, a rock slide's interval) that a recorded
/// drive starts again: at the start of a recording and of its replay, the pieces around the vehicle are made
/// afresh, and the ones on the vehicle's own piece, which stays, restart here instead.
/// </summary>
public interface IDriveRestart
{
    void RestartForDrive();
}
