/*
 * Tells endless play from classic; a value left unset is Endless.
 */
namespace Rockguard.Game;

public enum GameMode
{
    Endless = 0,
    Classic = 1,
}
