using Longroad.Engine.Scene;

namespace Longroad.Game.UI.Sound;

/// <summary>Marks an object as a sound-settings control in scene data; it carries no data of its own.</summary>
public sealed class SoundValue : Component;
