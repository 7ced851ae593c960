/*
 * Holds the game's title as a constant, separate from GameBoot.Title, which has equal text.
 */
namespace Longroad.Game;

public static class GameInfo
{
    public const string Title = "Longroad";
}
