namespace Rockguard.Game;

/// <summary>
/// What the level knows of one consumable, on its button in the bag: its picture, the text ID of
/// what it does, its shop price and the count owned as last shown.
/// </summary>
public class ConsumableData : Behaviour
{
    public Sprite? consumableSprite;

    /// <summary>Text ID of the one-line description shown beside the button.</summary>
    public string consumableDescription = "";

    public int costConsumable;

    /// <summary>The count owned, as the bag last showed it (never below 0).</summary>
    public int cantConsumable;

    public string ID = "";
}
