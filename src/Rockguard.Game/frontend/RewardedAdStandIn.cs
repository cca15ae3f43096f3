namespace Rockguard.Game;

/// <summary>
/// Shows the rewarded ad of the gem shop's "Handful of gems" offer through the advertisement service
/// and grants its 100 gems when it was watched to the end. It stands in for the game-wide ad manager
/// and steps aside when a scene object "AdManager" exists, so the button is never wired twice.
/// </summary>
public class RewardedAdStandIn : Behaviour, IAdvertisementListener
{
    public const string Placement = "Gems_Android";
    public const int RewardGems = 100;

    /// <summary>The offer's button, at the path the ad manager looks up.</summary>
    public Button? button;
    public PassiveTreeView? messages;

    private bool _listening;

    public override void OnEnable()
    {
        if (GameObject.Find("AdManager") is not null)
        {
            return;
        }

        // Initialising now gives the service its second to get an ad ready while the player looks around.
        var ads = Services.Ads;
        if (!ads.IsInitialized)
        {
            ads.Initialize(GameSettings.Current.AdsGameId);
        }

        ads.AddListener(this);
        _listening = true;
    }

    public override void OnDisable()
    {
        if (_listening)
        {
            Services.Ads.RemoveListener(this);
            _listening = false;
        }
    }

    public override void Start() => button?.OnClick.AddListener(Show);

    public void Show()
    {
        if (!_listening)
        {
            return;
        }

        if (Services.Ads.IsReady())
        {
            Services.Ads.Show(Placement);
        }
        else
        {
            messages?.Say("ID_ADNOTREADY", "No ad is ready yet. Try again in a moment.");
        }
    }

    public void OnAdReady(string placementId)
    {
    }

    public void OnAdDidError(string message) => Debug.Log(message);

    public void OnAdDidStart(string placementId)
    {
    }

    public void OnAdDidFinish(string placementId, ShowResult result)
    {
        var save = SaveJSON.instance;
        if (result != ShowResult.Finished || placementId != Placement || save is null)
        {
            return;
        }

        Debug.Log("Te doy las gemas");
        save.currenData.gems += RewardGems;
        save.SaveGame();
        messages?.SayText(GemsShopView.GemsAdded(RewardGems));
    }
}
