namespace Longroad.Game.World.Characters;

/// <summary>A penguin: wanders like a bot but keeps its own model and has no name.</summary>
public sealed class Peguin : CharacterBot
{
    public Peguin()
    {
        isPeguin = true;
        movingSpeed = 3;
    }

    public override void OnInit() => ChangeState(IdleState);
}
