namespace Longroad.Game.World.Characters;

/// <summary>A penguin: wanders like a bot but keeps its own model and has no name.</summary>
public sealed class Peguin : CharacterBot, Vehicle.Replay.IDriveRestart
{
    public Peguin()
    {
        isPeguin = true;
        movingSpeed = 3;
    }

    // Home is known once the penguin has had its first frame: it is taken when the penguin is made, while its
    // piece may still lie at the pose it was built at (kilometres back down the road for a theme come round
    // again), and its piece is only then moved onto the road.
    private bool _placed;

    public override void OnInit() => ChangeState(IdleState);

    protected override void Start()
    {
        base.Start();
        _placed = true;
    }

    /// <summary>Back home and still, drawing afresh, as on its piece's first frame.</summary>
    public void RestartForDrive()
    {
        // Not placed yet: it stands where its piece put it, and its first frame starts it from there.
        if (!_placed) return;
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
