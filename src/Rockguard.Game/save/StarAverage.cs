namespace Rockguard.Game;

/// <summary>The stars a finished level earns from the share of hearts left, on "Canvas".</summary>
public class StarAverage : Behaviour
{
    public HeartDisplayer? _HeartDisplayer;
    public float average;
    public int cantStars;

    public int StarsAverage()
    {
        int life = _HeartDisplayer?.currentLife ?? 0;
        int icons = _HeartDisplayer?.heartIcons.Length ?? 0;
        average = (float)life / icons;
        Debug.Log("El promedio de corazon es: " + average.ToString(System.Globalization.CultureInfo.InvariantCulture));

        int m = SelectDifficulty.difficultySelected;

        // Compared in double so 4 hearts of 5 (0.8f, a hair above 0.8) still count as 80 %.
        double share = average;
        int stars = share >= 0.8 ? m : share >= 0.5 ? m / 2 : m / 3;
        cantStars = stars;
        return stars;
    }
}
