namespace Rockguard.Game;

/// <summary>The difficulty dialog of the level selection.</summary>
public class SelectDifficulty : Behaviour
{
    /// <summary>The current difficulty (see <see cref="Difficulty"/>); kept for the whole run.</summary>
    public static int difficulty;

    /// <summary>How many stars the current difficulty can award; 0 until one is picked.</summary>
    public static int difficultySelected;
}
