namespace Rockguard.Game;

/// <summary>A timed loading bar: fills at a fixed rate and, once full, reveals the screen's objects.</summary>
public class SliderBar : Behaviour
{
    public Image? loadingImage;
    public Text? loadingText;

    /// <summary>The bar; its maximum must be 100 for the reveal to happen.</summary>
    public Slider? sliderBar;

    public GameObject?[] uiObjects = Array.Empty<GameObject?>();
    public bool doOnce;

    // Tuning values kept with the scene; nothing reads them yet.
    public float slowdownFactor;
    public float slowdownLength;

    public override void Start()
    {
        loadingImage?.GameObject.SetActive(true);
        loadingText?.GameObject.SetActive(true);
        doOnce = false;
        Time.TimeScale = 1f;
    }

    public override void Update()
    {
        if (sliderBar is null)
        {
            return;
        }

        sliderBar.Value += Time.DeltaTime * 20f;
        if (!doOnce && sliderBar.Value == 100f)
        {
            foreach (var obj in uiObjects)
            {
                obj?.SetActive(true);
            }

            sliderBar.GameObject.SetActive(false);
            loadingText?.GameObject.SetActive(false);
            doOnce = true;
        }
    }
}
