using System.Collections;

namespace Rockguard.Game;

/// <summary>
/// One build site: the level, type and next upgrade price of the tower on it, and the upgrade icon
/// over it that shows while the player's coins cover the next step. Its first child is the mount
/// point the tower model stands on.
/// </summary>
public class RocksLevel : Behaviour
{
    /// <summary>How long the rock waits before reading the build prices, so the price table is filled and discounted first.</summary>
    public const float PriceReadDelay = 0.5f;

    /// <summary>0: no tower; 1 to 3: the level of the tower on the rock.</summary>
    public int torretLevel;
    public float costNextUpdate;
    public string? torretType;

    /// <summary>Coins paid for the tower standing here (its build and upgrades); what selling it gives a share of.</summary>
    public float coinsSpent;

    /// <summary>Build prices of the types whose unlock node the player owns, in purchase order.</summary>
    public List<float> costTorretsUnlock = new();
    public bool uploadingDates;
    public int totalcoins;
    public GameObject? iconUpdate;
    public Game_Manager? game_Manager;
    public CostTorretUpdate? _CostTorretUpdate;

    public override void Awake()
    {
        // Both live on the level's "Manager".
        var manager = GameObject.Find("Manager");
        _CostTorretUpdate = manager?.GetComponent<CostTorretUpdate>();
        game_Manager = manager?.GetComponent<Game_Manager>();
        costTorretsUnlock.Clear();
        iconUpdate?.SetActive(false);
    }

    public override void Start() => StartCoroutine(WaitUpload());

    public override void Update()
    {
        if (iconUpdate is null || game_Manager is null)
        {
            return;
        }

        float coins = game_Manager.totalCoins;
        if (torretLevel == 0)
        {
            // The last owned type decides; with none owned the icon keeps its state.
            int count = costTorretsUnlock.Count;
            if (count > 0)
            {
                Show(coins >= costTorretsUnlock[count - 1]);
            }
        }
        else if (torretLevel == 1 || torretLevel == 2)
        {
            Show(coins >= costNextUpdate);
        }
        else
        {
            Show(false);
        }
    }

    private void Show(bool visible)
    {
        if (iconUpdate!.ActiveSelf != visible)
        {
            iconUpdate.SetActive(visible);
        }
    }

    private IEnumerator WaitUpload()
    {
        yield return new WaitForSeconds(PriceReadDelay);
        CheckPrices();
    }

    private void CheckPrices()
    {
        var upgrades = OwnedPassives.Current();
        if (upgrades is null || _CostTorretUpdate is null)
        {
            return;
        }

        for (int i = 0; i < upgrades.Count; i++)
        {
            int type = TorretManager.UnlockIdIndex(upgrades[i]?.ID);
            if (type >= 0)
            {
                costTorretsUnlock.Add(_CostTorretUpdate.mascost[type, 0]);
            }
        }
    }
}
