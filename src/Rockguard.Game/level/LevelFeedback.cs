namespace Rockguard.Game;

/// <summary>
/// Tells the player what just happened: a red flash over the field when the village loses hearts
/// (the village sound plays with it), a banner when a round is cleared, the round bonus rising by
/// the coins when it is paid, and the coins of a sold tower rising from its rock.
/// </summary>
public class LevelFeedback : Behaviour
{
    public const float FlashSeconds = 0.6f;
    public const float BannerSeconds = 2.6f;
    public const float BonusSeconds = 1.6f;

    public Game_Manager? _Game_Manager;
    public Rounds? _rounds;
    public Image? flash;
    public Text? banner;
    public Text? bonus;

    private float _flashLeft;
    private float _bannerLeft;
    private float _bonusLeft;
    private int _round;
    private bool _running;
    private int _life = int.MaxValue;

    /// <summary>The last banner shown, for tests.</summary>
    public string LastBanner { get; private set; } = "";

    public bool Flashing => _flashLeft > 0f;

    public override void OnDestroy()
    {
        if (_Game_Manager is not null)
        {
            _Game_Manager.Sold -= TowerSold;
        }
    }

    public override void Start()
    {
        if (_Game_Manager is not null)
        {
            _Game_Manager.Sold += TowerSold;
        }

        flash?.GameObject.SetActive(false);
        banner?.GameObject.SetActive(false);
        bonus?.GameObject.SetActive(false);
    }

    /// <summary>How strong the heart-loss flash is at its height: full, or with flashes reduced.</summary>
    public const float FlashAlpha = 0.45f;
    public const float ReducedFlashAlpha = 0.15f;

    public void VillageHit()
    {
        // With flashes reduced a flash already showing runs its course rather than starting again,
        // so hearts lost in a quick run make one soft flash, not a strobe.
        if (PlayerSettings.Current.reducedFlashes && _flashLeft > 0f)
        {
            return;
        }

        _flashLeft = FlashSeconds;
        flash?.GameObject.SetActive(true);
    }

    private void TowerSold(float coins, GameObject rock) =>
        DamageNumbers.Instance?.ShowCoins(rock.Transform.Position + new Vector3(0f, 3f, 0f), coins);

    // After the mode's own step, so a round that began this frame shows its bonus this frame.
    public override void LateUpdate()
    {
        // Hearts lost since the last frame, however they were lost.
        int life = _Game_Manager?._HeartDisplayer?.currentLife ?? 0;
        if (life < _life)
        {
            VillageHit();
        }

        _life = life;
        WatchRounds();
        float dt = Time.UnscaledDeltaTime;
        _flashLeft = Fade(flash, _flashLeft, dt, FlashSeconds, PlayerSettings.Current.reducedFlashes ? ReducedFlashAlpha : FlashAlpha);
        _bannerLeft = Fade(banner, _bannerLeft, dt, BannerSeconds, 1f);
        _bonusLeft = Fade(bonus, _bonusLeft, dt, BonusSeconds, 1f);
        if (bonus is not null && _bonusLeft > 0f)
        {
            // The bonus rises a little as it fades.
            var rect = bonus.RectTransform;
            rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, 10f - (12f * (1f - (_bonusLeft / BonusSeconds))));
        }
    }

    private void WatchRounds()
    {
        if (_rounds is not ClassicMode classic || _Game_Manager is null || _Game_Manager.isDone)
        {
            return;
        }

        if (classic.currentRound != _round)
        {
            // A round started: its bonus was paid as it did.
            _round = classic.currentRound;
            _running = true;
            if (_Game_Manager.coinsWinPerRound > 0 && bonus is not null)
            {
                bonus.Value = "+" + _Game_Manager.coinsWinPerRound;
                _bonusLeft = BonusSeconds;
                bonus.GameObject.SetActive(true);
            }
        }
        else if (_running && classic.nextRound && classic.currentRound < classic.totalRounds)
        {
            _running = false;
            ShowBanner(T("ID_ROUNDCLEARED", "Round cleared!") + " " + classic.currentRound + "/" + classic.totalRounds + "   "
                + T("ID_NEXTBONUS", "Next round pays") + " +" + _Game_Manager.coinsWinPerRound);
        }
    }

    public void ShowBanner(string text)
    {
        LastBanner = text;
        if (banner is null)
        {
            return;
        }

        banner.Value = text;
        _bannerLeft = BannerSeconds;
        banner.GameObject.SetActive(true);
    }

    private static float Fade(Graphic? graphic, float left, float dt, float total, float alpha)
    {
        if (left <= 0f || graphic is null)
        {
            return 0f;
        }

        left -= dt;
        if (left <= 0f)
        {
            graphic.GameObject.SetActive(false);
            return 0f;
        }

        // Full for the first half, then fading out.
        float k = Math.Clamp(left / (total * 0.5f), 0f, 1f);
        graphic.Color = graphic.Color.WithAlpha(alpha * k);
        return left;
    }

    private static string T(string id, string fallback) => LangManager.instance?.GetTranslate(id) ?? fallback;
}
