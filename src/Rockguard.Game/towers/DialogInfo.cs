/*
 * Keeps the tower dialog's labels, colours and panels in step with the game by checking a small
 * snapshot each frame. LateUpdate compares the touched rock, its level, the coins, the language
 * and the presence of translations with the values stored at the last rewrite, and stops there if
 * all match. Otherwise it stores the new values, reads the owned passives once and hands over to
 * ShowCards at level 0 or ShowUpgrade above it. Both take their numbers from TowerStats and their
 * words from T.
 */
namespace Rockguard.Game;

/// <summary>
/// Fills the build and upgrade dialog with what a player decides by: on an empty rock, each type's
/// damage, rate, range and damage per second with the owned passives applied, greyed with the coins
/// still missing when the price is not covered; on a built rock, the tower's level, its figures now
/// and after the upgrade, and what selling it gives back. Rewritten only when something it shows
/// changes.
/// </summary>
public class DialogInfo : Behaviour
{
    public Game_Manager? _Game_Manager;
    public LevelInterface.Built? ui;

    public static readonly Color CardColor = Color.White;
    public static readonly Color CardShort = new(0.62f, 0.64f, 0.7f, 1f);

    // What the dialog shows now; a change of any of these rewrites it.
    private GameObject? _rock;
    private int _level = -1;
    /// <summary>
    /// NaN equals no ordinary coin total, so the first comparison cannot pass on the coins.
    /// </summary>
    private float _coins = float.NaN;
    private Language _language;
    private bool _hadTable;

    public override void LateUpdate()
    {
        var manager = _Game_Manager;
        var view = ui;
        if (manager is null || view is null || !view.Dialog.ActiveInHierarchy || manager.objectTouched is not { IsDestroyed: false } rock)
        {
            // Forgetting the rock makes the next opening rewrite everything, even for the same
            // rock with nothing else changed.
            _rock = null;
            return;
        }

        var site = rock.GetComponent<RocksLevel>();
        if (site is null)
        {
            return;
        }

        var lang = LangManager.instance;
        // One known id is probed to see whether translations can be had; when that flips, text
        // written with the English fallbacks is written again.
        bool hasTable = lang?.GetTranslate("ID_ACCEPT") is not null;
        var language = lang?._selectedLanguage ?? Language.eng;
        if (ReferenceEquals(rock, _rock) && site.torretLevel == _level && manager.totalCoins.Equals(_coins) && language == _language && hasTable == _hadTable)
        {
            return;
        }

        _rock = rock;
        _level = site.torretLevel;
        _coins = manager.totalCoins;
        _language = language;
        _hadTable = hasTable;
        var owned = OwnedPassives.Current();
        if (site.torretLevel == 0)
        {
            view.UpgradePanel.SetActive(false);
            ShowCards(manager, view, owned);
        }
        else
        {
            view.UpgradePanel.SetActive(true);
            ShowUpgrade(manager, view, site, owned);
        }
    }

    private static void ShowCards(Game_Manager manager, LevelInterface.Built view, List<PTB.ButtonsData>? owned)
    {
        var costs = manager._torretManager?._costTorretUpdate;
        for (int type = 0; type < 4; type++)
        {
            var stats = TowerStats.For(type, 1, owned);
            WriteStats(view, type, stats);
            // Column 0 holds the build price; without a price table the price counts as 0.
            float price = costs is null ? 0f : costs.mascost[type, 0];
            var card = view.TypeButtons[type];
            bool covered = manager.totalCoins >= price;
            // A card with the selection tint keeps it, while its note and price colour below still
            // follow the coins.
            if (card.Image is { } image && !IsTinted(image))
            {
                image.Color = covered ? CardColor : CardShort;
            }

            // With a price of 120 and 85 coins the note gives 35 as missing; a covered or
            // non-interactable card gets an empty note.
            view.CardNotes[type].Value = covered || !card.Interactable ? "" : T("ID_NEED", "Need") + " " + TowerStats.Format(price - manager.totalCoins);
            view.PriceTexts[type].Color = covered ? Color.FromRgb(0x7A5A12) : GamePalette.Danger;
        }
    }

    // The type button last pressed keeps the dialog's yellow tint.
    private static bool IsTinted(Image image) => image.Color == Game_Manager.SelectedButtonColor;

    private static void WriteStats(LevelInterface.Built view, int type, TowerStats? stats)
    {
        for (int row = 0; row < 4; row++)
        {
            view.CardStats[type, row].Value = stats is { } s ? Figure(s, row) : "-";
        }
    }

    /// <summary>
    /// A rate of zero or less is shown as the word for always instead of a number.
    /// </summary>
    private static string Figure(TowerStats s, int row) => row switch
    {
        0 => TowerStats.Format(s.Damage),
        1 => s.Rate > 0f ? TowerStats.Format(s.Rate) : T("ID_STATALWAYS", "always"),
        2 => TowerStats.Format(s.Range),
        _ => TowerStats.Format(s.PerSecond),
    };

    private static void ShowUpgrade(Game_Manager manager, LevelInterface.Built view, RocksLevel site, List<PTB.ButtonsData>? owned)
    {
        int type = TorretManager.TypeIndex(site.torretType);
        // An unknown type gives a negative index, so the icon falls back to type 0 while the name
        // stays blank.
        view.UpgradeIcon.Color = LevelInterface.TypeColor(Math.Max(0, type));
        view.UpgradeIcon.Sprite = Sprite.Of(LevelInterface.TypeIcon(Math.Max(0, type)));
        view.UpgradeName.Value = type < 0 ? "" : T(LevelInterface.TypeNameId(type), site.torretType ?? "");
        bool top = site.torretLevel >= 3;
        view.UpgradeLevel.Value = T("ID_LEVEL", "Level") + " " + site.torretLevel + " / 3" + (top ? " (" + T("ID_MAXLEVEL", "highest") + ")" : "");
        var now = TowerStats.For(type, site.torretLevel, owned);
        // At level 2 this holds the level 3 figures; at level 3 it is null, which blanks the
        // second column.
        var next = top ? null : TowerStats.For(type, site.torretLevel + 1, owned);
        view.NextTitle.GameObject.SetActive(!top);
        for (int row = 0; row < 4; row++)
        {
            view.StatsNow[row].Value = now is { } n ? Figure(n, row) : "-";
            view.StatsNext[row].Value = next is { } x ? Figure(x, row) : "";
        }

        view.SellText.Value = T("ID_SELL", "Sell") + "  +" + TowerStats.Format(manager.SellValue(site));
        // The share is a fraction: 0.5 shows as 50 %, and exact halves round to the even number,
        // so 0.625 shows 62 %.
        view.SellNote.Value = T("ID_SELLREFUND", "Gives back of its cost:") + " " + MathF.Round(Game_Manager.SellShareOf(site) * 100f) + " %";
    }

    /// <summary>
    /// The fallback covers both a missing manager and an id that returns null.
    /// </summary>
    private static string T(string id, string fallback) => LangManager.instance?.GetTranslate(id) ?? fallback;
}
