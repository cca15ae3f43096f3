namespace Rockguard.Game;

/// <summary>
/// Says on the victory screen how its stars came about, for example "1 of 3 stars: Easy awards at
/// most 1." and what the hearts kept have to do with it.
/// </summary>
public class VictoryDetails : Behaviour
{
    public StarAverage? _StarAverage;
    public Game_Manager? _Game_Manager;
    public Text? label;

    private bool _written;

    public override void OnEnable() => _written = false;

    // The stars are worked out in the frame the screen comes up, after it is shown.
    public override void LateUpdate()
    {
        if (_written || label is null || _StarAverage is null || _Game_Manager is not { isDone: true })
        {
            return;
        }

        _written = true;
        label.Value = Explain(_StarAverage.cantStars, SelectDifficulty.difficultySelected, SelectDifficulty.difficulty);
    }

    /// <summary>The explanation of <paramref name="stars"/> won at a difficulty that awards at most <paramref name="top"/>.</summary>
    public static string Explain(int stars, int top, int difficulty)
    {
        string name = T(difficulty switch { 2 => "ID_HARD", 1 => "ID_MEDIUM", _ => "ID_EASY" }, difficulty switch { 2 => "Hard", 1 => "Medium", _ => "Easy" });
        return stars + " " + T("ID_STARSOF", "of") + " 3 " + T("ID_STARSWORD", "stars") + ": " + name + " " + T("ID_STARSTOP", "awards at most") + " " + top
            + ". " + T("ID_STARSHEARTS", "Keep 80 % of the hearts for all of them, 50 % for half.");
    }

    private static string T(string id, string fallback) => LangManager.instance?.GetTranslate(id) ?? fallback;
}
