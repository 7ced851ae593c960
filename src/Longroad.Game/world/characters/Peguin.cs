namespace Longroad.Game.World.Characters;

/// <summary>A penguin: wanders like a bot but keeps its own model and has no name.</summary>
public sealed class Peguin : CharacterBot, Vehicle.Replay.IDriveRestart
{
    public Peguin()
    {
        isPeguin = true;
        movingSpeed = 3;
    }

    public override void OnInit() => ChangeState(IdleState);

    /// <summary>Back home and still, drawing afresh, as on its piece's first frame.</summary>
    public void RestartForDrive()
    {
        if (characterRigid != null)
        {
            characterRigid.SetPose(homePosition, TF.Rotation);
            characterRigid.Velocity = System.Numerics.Vector3.Zero;
        }
        else
        {
            TF.Position = homePosition;
        }
        ReseedRandom();
        currentState = null;
        OnInit();
    }
}
