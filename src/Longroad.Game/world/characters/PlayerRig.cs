using System.Numerics;
using Longroad.Engine.Audio;
using Longroad.Engine.Characters;
using Longroad.Engine.Physics;
using Longroad.Engine.Scene;

namespace Longroad.Game.World.Characters;

/// <summary>Turns the on-foot walker into the player: its figure, name label, footsteps and the get-on volume.</summary>
public static class PlayerRig
{
    /// <summary>Radius of the volume in which a vehicle is offered for boarding, metres.</summary>
    public const float BoardingReach = 3f;

    public static Player Equip(SceneObject walker, CharacterMotor motor)
    {
        var player = walker.AddComponent<Player>();
        player.motor = motor;
        var (skin, name) = CharacterModels.AddFigureParts(walker, withBody: false);
        player.skinRendererParent = skin;
        player.characterName = name;
        var steps = walker.AddComponent<AudioSource>();
        player.footstepSource = steps;

        var volume = SceneObject.CreateChild("CharacterTrigger", walker);
        volume.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
        var sphere = volume.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = BoardingReach;
        volume.AddComponent<CharacterTrigger>().player = player;
        return player;
    }
}
