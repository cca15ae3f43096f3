/*
 * Polls the save data and the language manager on each Update and copies what changed into the
 * menu's widgets. The private fields remember the values last shown, so texts, tags and colours
 * are written when a value differs, not on every frame. The public widget fields are filled from
 * outside and may be null, in which case that widget is passed over.
 */
namespace Rockguard.Game;

/// <summary>
/// Keeps the menu telling the truth: the current slot stands out on the slot screen and is named,
/// with its stars and gems, on the level screen; the active language's button is lit.
/// </summary>
public class MenuView : Behaviour
{
    public GameObject?[] glows = Array.Empty<GameObject?>();
    public GameObject?[] currentTags = Array.Empty<GameObject?>();
    public Button? english;
    public Button? spanish;
    public TextTranslate? slotName;
    public Text? slotStars;
    public Text? slotGems;

    private static readonly string[] SlotIds = { "ID_SLOT1", "ID_SLOT2", "ID_SLOT3" };

    /// <summary>
    /// These start at -1 so that a first real value of 0 still counts as a change and gets drawn.
    /// </summary>
    private int _slot = -1;
    private int _stars = -1;
    private int _gems = -1;
    private int _language = -1;

    public override void Update()
    {
        int slot = SaveJSON.index;
        if (slot != _slot)
        {
            _slot = slot;
            for (int k = 0; k < glows.Length; k++)
            {
                glows[k]?.SetActive(k == slot);
            }

            for (int k = 0; k < currentTags.Length; k++)
            {
                currentTags[k]?.SetActive(k == slot);
            }

            // An index outside 0 to 2 leaves the former name standing, though the loops above have
            // already moved the glow and the tag.
            if (slotName is not null && slot >= 0 && slot < SlotIds.Length)
            {
                slotName._ID = SlotIds[slot];
            }
        }

        if (SaveJSON.instance?.currenData is { } record)
        {
            /// <summary>
            /// The remembered count changes together with the label, so a label assigned later
            /// still receives the current number.
            /// </summary>
            if (record.currentCantStars != _stars && slotStars is not null)
            {
                _stars = record.currentCantStars;
                slotStars.Value = _stars.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }

            if (record.gems != _gems && slotGems is not null)
            {
                _gems = record.gems;
                slotGems.Value = _gems.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        // With no manager the language counts as number 0.
        int language = LangManager.instance is { } lang ? (int)lang._selectedLanguage : 0;
        if (language != _language)
        {
            _language = language;
            Light(english, language == (int)Language.eng);
            Light(spanish, language == (int)Language.spa);
        }
    }

    private static void Light(Button? button, bool active)
    {
        if (button?.Image is { } image)
        {
            image.Color = active ? GamePalette.Gold : GamePalette.Neutral;
        }

        // The caption is found by its child name "Text"; without such a child just the button's
        // image is recoloured.
        if (button?.Transform.Find("Text")?.GameObject.GetComponent<Text>() is { } caption)
        {
            caption.Color = active ? Color.FromRgb(0x2A1A05) : GamePalette.Text;
        }
    }
}
