namespace Longroad.Game.Core;

/// <summary>
/// The physics layers of the driving world. What a layer means for a crash: the ground and the two
/// scenery layers make crash effects (sound, sparks); every layer but the ground dents a body.
/// </summary>
public static class WorldLayers
{
    /// <summary>Road, ground and anything not given a layer: driven on, never dents.</summary>
    public const int Default = 0;

    /// <summary>On-foot figures: no crash effects.</summary>
    public const int Walkers = 8;

    /// <summary>What is crashed into on the road: vehicles (the player's and traffic), barriers, hazards. Dents and sounds.</summary>
    public const int Obstacles = 22;

    /// <summary>Buildings and walls (the repair garages): they dent and sound.</summary>
    public const int Walls = 30;
}
