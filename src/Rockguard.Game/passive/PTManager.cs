namespace Rockguard.Game;

/// <summary>
/// The passive tree's controller: keeps every node's availability in step with the unspent stars,
/// shows the touched node's text and price, sells nodes for stars and gives every star back on a
/// reset. Ownership lives in the current save record's <c>upgradesUnlock</c>; the nodes mirror it.
/// </summary>
public class PTManager : Behaviour
{
    public PTB? buttonTouched;

    /// <summary>The description panel: a translated label and a text label on itself or a child.</summary>
    public GameObject? description;
    public Text? price;
    public PTB[] iceUpdate = Array.Empty<PTB>();
    public PTB[] fireUpdate = Array.Empty<PTB>();
    public PTB[] lightningUpdate = Array.Empty<PTB>();
    public PTB[] voidUpdate = Array.Empty<PTB>();

    /// <summary>The four branches in the order ice, lightning, void, fire; filled on the first frame.</summary>
    public List<PTB[]> updateButtons = new();

    public override void Start()
    {
        updateButtons.Add(iceUpdate);
        updateButtons.Add(lightningUpdate);
        updateButtons.Add(voidUpdate);
        updateButtons.Add(fireUpdate);
        LoadUpgrade();
    }

    public override void Update() => CheckUpgrades();

    /// <summary>
    /// Marks the nodes the record owns. The amount set on the node replaces the saved one, so a
    /// retuned node reaches old saves with their next write; nothing else of a saved entry changes.
    /// </summary>
    public void LoadUpgrade()
    {
        var record = Record;
        if (record is null)
        {
            return;
        }

        var owned = record.upgradesUnlock;
        for (int e = 0; e < owned.Count; e++)
        {
            var entry = owned[e];
            if (entry is null)
            {
                continue;
            }

            for (int b = 0; b < updateButtons.Count; b++)
            {
                var branch = updateButtons[b];
                for (int n = 0; n < branch.Length; n++)
                {
                    var node = branch[n];
                    var data = node?.Record;
                    if (data is null || data.ID != entry.ID)
                    {
                        continue;
                    }

                    node!.AlreadyUnlockColor();
                    data.unlocked = entry.unlocked;
                    data.canBeUnlock = entry.canBeUnlock;
                    entry.effect = data.effect;
                }
            }
        }
    }

    /// <summary>
    /// A node is available while the unspent stars cover its price, it is not owned, and it is a root
    /// or one of its prerequisites is owned. Nothing else clears availability.
    /// </summary>
    public void CheckUpgrades()
    {
        var record = Record;
        if (record is null)
        {
            return;
        }

        int stars = record.currentCantStars;
        for (int b = 0; b < updateButtons.Count; b++)
        {
            var branch = updateButtons[b];
            for (int n = 0; n < branch.Length; n++)
            {
                var node = branch[n];
                var data = node?.Record;
                if (data is null)
                {
                    continue;
                }

                if (data.initialNode)
                {
                    if (stars < data.cost)
                    {
                        data.canBeUnlock = false;
                    }
                    else if (!data.unlocked)
                    {
                        data.canBeUnlock = true;
                    }
                }

                var needs = node!.buttonNeedToUnlock;
                for (int p = 0; p < needs.Count; p++)
                {
                    if (stars < data.cost)
                    {
                        data.canBeUnlock = false;
                    }
                    else if (needs[p]?.Record is { unlocked: true } && !data.unlocked)
                    {
                        data.canBeUnlock = true;
                    }
                }
            }
        }
    }

    public void DetectButton(PTB button)
    {
        buttonTouched = button;
        ShowDescription(button?.Record?.idTranslate ?? "");
        ShowPrice();
    }

    /// <summary>Buys the touched node when it is available; with none touched it does nothing.</summary>
    public void BuyUpgrade()
    {
        var node = buttonTouched;
        var data = node?.Record;
        var save = SaveJSON.instance;
        if (data is null || !data.canBeUnlock || save is null)
        {
            return;
        }

        node!.AlreadyUnlockColor();
        data.unlocked = true;
        data.canBeUnlock = false;
        RecalculateCost(data.cost);

        // The node's own record is what the levels read and what the slot file keeps.
        save.currenData.upgradesUnlock.Add(data);
        EventManager.TriggerEvents(EventManager.EventsType.Event_PassiveUnlock, data.passiveName, data.effect, data.unlocked);
        save.SaveGame();
    }

    /// <summary>Gives back every spent star and forgets every owned node.</summary>
    public void ResetButton()
    {
        var save = SaveJSON.instance;
        if (save is null)
        {
            return;
        }

        var record = save.currenData;
        record.currentCantStars = record.maxCantStars;
        record.upgradesUnlock.Clear();
        for (int b = 0; b < updateButtons.Count; b++)
        {
            var branch = updateButtons[b];
            for (int n = 0; n < branch.Length; n++)
            {
                if (branch[n]?.Record is { } data)
                {
                    data.unlocked = false;
                    data.canBeUnlock = false;
                }
            }
        }

        save.SaveGame();
    }

    public void RecalculateCost(int cost)
    {
        if (Record is { } record)
        {
            record.currentCantStars -= cost;
        }
    }

    /// <summary>
    /// Points the description's translated label at the touched node's text. The text label takes
    /// what the translated label shows now; the node's own text follows at the label's next refresh.
    /// </summary>
    public void ShowDescription(string text)
    {
        if (description is null || buttonTouched?.Record is not { } data)
        {
            return;
        }

        var translated = description.GetComponentInChildren<TextTranslate>();
        if (translated is null)
        {
            return;
        }

        translated._ID = data.idTranslate;
        var label = description.GetComponentInChildren<Text>();
        if (label is not null && translated._myView is not null)
        {
            label.Value = translated._myView.Value;
        }
    }

    public void ShowPrice()
    {
        if (price is not null && buttonTouched?.Record is { } data)
        {
            price.Value = data.cost.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private static SaveData? Record => SaveJSON.instance is { IsDestroyed: false } save ? save.currenData : null;
}
