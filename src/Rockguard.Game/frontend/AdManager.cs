namespace Rockguard.Game;

/// <summary>
/// Starts the advertisement service for the run, wires the buttons that show ads in each scene and
/// grants 100 gems for a rewarded ad watched to the end. One instance persists across scene loads.
/// </summary>
public class AdManager : Behaviour, IAdvertisementListener
{
    public const string RewardedPlacement = "Gems_Android";
    public const string InterstitialPlacement = "Interstitial_Android";
    public const int RewardGems = 100;

    /// <summary>Where the tree's rewarded-ad button stands under "Canvas".</summary>
    public const string GemsButtonPath =
        "GemsShop/Image/Scroll View/Viewport/Content/HandfulOfGems (6)/HandfulOfGemsBuy Background/HandfulOfGemsBuyButton Border";

    /// <summary>The buttons that leave a level for the menu, under "Canvas", in wiring order.</summary>
    public static readonly string[] LevelExitPaths = { "VictoryImage/Menu", "DefeatImage/Menu", "PauseMenu/MenuButton " };

    public string gameID = GameSettings.Current.AdsGameId;
    public string? adID;
    public static AdManager? instance;

    /// <summary>The button wired last.</summary>
    public Button? videoButton;

    // Buttons that already show their ad: the first scene reports itself on the first frame and as
    // a loaded scene, and one click must show one ad. Buttons of scenes gone are dropped.
    private readonly List<Button> _wired = new();

    private bool IsTheInstance => ReferenceEquals(instance, this);

    public override void Awake()
    {
        if (IsAlive(instance) && !IsTheInstance)
        {
            // A later menu's copy goes at the end of this frame; the service is already started.
            Destroy(GameObject);
            return;
        }

        DontDestroyOnLoad(GameObject);
        instance = this;
        Services.Ads.Initialize(gameID);
    }

    public override void Start()
    {
        if (!IsTheInstance)
        {
            return;
        }

        Services.Ads.AddListener(this);
        InitializeButtons();
    }

    public override void OnSceneLoaded(Scene scene)
    {
        if (IsTheInstance)
        {
            InitializeButtons();
        }
    }

    public override void OnDestroy()
    {
        if (IsTheInstance)
        {
            Services.Ads.RemoveListener(this);
            instance = null;
        }
    }

    /// <summary>Wires the ad buttons of the active scene; a path that is missing is left unwired.</summary>
    public void InitializeButtons()
    {
        _wired.RemoveAll(b => b.IsDestroyed);
        var canvas = GameObject.Find("Canvas");
        switch (SceneManager.GetActiveScene().Name)
        {
            case "PassiveTree":
                Wire(canvas, GemsButtonPath, ShowGemsAd);
                return;
            case "Menu":
                return;
            default:
                foreach (var path in LevelExitPaths)
                {
                    Wire(canvas, path, ShowInterstitialAd);
                }

                return;
        }
    }

    /// <summary>Shows the ad of a placement when the service has one ready; otherwise nothing.</summary>
    public void ShowAD(string ID)
    {
        if (!Services.Ads.IsReady())
        {
            return;
        }

        adID = ID;
        Services.Ads.Show(ID);
    }

    public void OnAdReady(string placementId)
    {
    }

    public void OnAdDidError(string message)
    {
    }

    public void OnAdDidStart(string placementId)
    {
    }

    public void OnAdDidFinish(string placementId, ShowResult result)
    {
        if (result != ShowResult.Finished || placementId != RewardedPlacement)
        {
            return;
        }

        var save = SaveJSON.instance;
        if (save is null)
        {
            Debug.Log("A rewarded ad finished with no save loaded; no gems were given");
            return;
        }

        Debug.Log("Te doy las gemas");
        save.currenData.gems += RewardGems;
        save.SaveGame();
    }

    private void ShowGemsAd() => ShowAD(RewardedPlacement);

    private void ShowInterstitialAd() => ShowAD(InterstitialPlacement);

    private void Wire(GameObject? canvas, string path, Action show)
    {
        var button = canvas?.Transform.Find(path)?.GameObject.GetComponent<Button>();
        if (button is null || _wired.Contains(button))
        {
            return;
        }

        button.OnClick.AddListener(show);
        _wired.Add(button);
        videoButton = button;
    }
}
