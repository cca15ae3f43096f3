/*
 * Ranks three difficulty levels by rising number; an unset field is Easy.
 */
namespace Rockguard.Game;

public enum Difficulty
{
    Easy = 0,
    Medium = 1,
    Hard = 2,
}
