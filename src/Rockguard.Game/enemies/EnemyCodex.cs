namespace Rockguard.Game;

/// <summary>
/// The enemy codex: every kind the player has met so far (those the levels opened in the current
/// save send, this one included), with its picture, life, speed, coins and the hearts it takes,
/// from the enemy content. Opened from the pause screen or with F2; Escape closes it.
/// </summary>
public class EnemyCodex : Behaviour
{
    public const int Columns = 3;
    public const int Places = 9;

    /// <summary>The codex screen; its entries are made when the level is built.</summary>
    public GameObject? screen;

    /// <summary>The scene names of the levels in order, and the current level's spawn tables.</summary>
    public List<List<string>> levelKinds = new();
    public int currentLevel;

    public readonly GameObject?[] entries = new GameObject?[Places];
    public readonly Image?[] bodies = new Image?[Places];
    public readonly Image?[] heads = new Image?[Places];
    public readonly Image?[] horns = new Image?[Places];
    public readonly Text?[] names = new Text?[Places];
    public readonly Text?[] figures = new Text?[Places];
    public readonly Text?[] descriptions = new Text?[Places];

    private static List<EnemyKind>? _kinds;

    /// <summary>The kinds the codex lists now, in content order.</summary>
    public readonly List<EnemyKind> Listed = new();

    public bool IsOpen => screen is { ActiveSelf: true };

    public void Toggle()
    {
        if (IsOpen)
        {
            Close();
        }
        else
        {
            Open();
        }
    }

    public void Open()
    {
        Refresh();
        screen?.SetActive(true);
    }

    /// <summary>Closes the codex; false when it was not open (for the Escape order).</summary>
    public bool Close()
    {
        if (!IsOpen)
        {
            return false;
        }

        screen!.SetActive(false);
        return true;
    }

    /// <summary>The kinds met: those of every level up to the furthest one opened, and of this one.</summary>
    public static List<EnemyKind> Met(List<List<string>> levelKinds, int currentLevel, int furthestOpened)
    {
        _kinds ??= EnemyContent.Load();
        var met = new HashSet<string>();
        for (int i = 0; i < levelKinds.Count; i++)
        {
            if (i <= furthestOpened || i == currentLevel)
            {
                met.UnionWith(levelKinds[i]);
            }
        }

        return _kinds.FindAll(k => met.Contains(k.id));
    }

    private void Refresh()
    {
        int furthest = SaveJSON.instance is { IsDestroyed: false } save ? save.currenData.indexLevel : 0;
        Listed.Clear();
        Listed.AddRange(Met(levelKinds, currentLevel, furthest));
        for (int i = 0; i < Places; i++)
        {
            var entry = entries[i];
            if (entry is null)
            {
                continue;
            }

            bool shown = i < Listed.Count;
            entry.SetActive(shown);
            if (!shown)
            {
                continue;
            }

            var kind = Listed[i];
            var body = GamePalette.Parse(kind.bodyColor, GamePalette.Neutral);
            if (bodies[i] is { } b)
            {
                b.Color = body;
                b.Sprite = Sprite.Of(kind.bodyShape == "Cube" ? SpriteShape.RoundedRect : SpriteShape.Circle);
            }

            if (heads[i] is { } h)
            {
                h.Color = GamePalette.Parse(kind.headColor, body);
            }

            horns[i]?.GameObject.SetActive(kind.horns);
            if (horns[i] is { } horn)
            {
                horn.Color = GamePalette.Parse(kind.detailColor, GamePalette.Text);
            }

            if (names[i] is { } name)
            {
                name.Value = RoundPreview.KindName(kind.id) + (kind.enemyClass == "Boss" ? " (" + T("ID_CODEXBOSS", "boss") + ")" : "");
            }

            if (figures[i] is { } f)
            {
                f.Value = T("ID_CODEXLIFE", "Life") + " " + TowerStats.Format(kind.maxLife) + "   " + T("ID_CODEXSPEED", "Speed") + " " + TowerStats.Format(kind.velocity)
                    + "\n" + T("ID_CODEXCOINS", "Coins") + " " + TowerStats.Format(kind.baseValueCoin) + "   " + T("ID_CODEXHEARTS", "Hearts") + " " + kind.damageVillage;
            }

            if (descriptions[i] is { } d)
            {
                string? text = kind.descriptionId.Length > 0 ? LangManager.instance?.GetTranslate(kind.descriptionId) : null;
                d.Value = text is null || text == LangManager.NotFound ? "" : text;
            }
        }
    }

    private static string T(string id, string fallback) => LangManager.instance?.GetTranslate(id) ?? fallback;
}
