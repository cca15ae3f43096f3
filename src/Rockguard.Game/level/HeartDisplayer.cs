namespace Rockguard.Game;

/// <summary>The village's hearts and their icons, on "Canvas".</summary>
public class HeartDisplayer : Behaviour
{
    public Sprite? fullHeartSprite;
    public Sprite? emptyHeartSprite;
    public Image?[] heartIcons = Array.Empty<Image?>();
    public int maxLife;

    /// <summary>Hearts left. Not clamped: a big hit takes it below 0 and the heart consumable raises it.</summary>
    public int currentLife;

    public override void OnEnable() =>
        EventManager.Subscribe(EventManager.EventsType.Event_HitVillage, UpdateHearts);

    public override void OnDisable() =>
        EventManager.Unsubscribe(EventManager.EventsType.Event_HitVillage, UpdateHearts);

    public override void Start()
    {
        for (int i = 0; i < heartIcons.Length; i++)
        {
            if (heartIcons[i] is { } icon)
            {
                icon.Sprite = fullHeartSprite;
            }
        }

        maxLife = heartIcons.Length;
    }

    public void UpdateHearts(object[] p)
    {
        currentLife -= (int)p[0];
        for (int i = 0; i < heartIcons.Length; i++)
        {
            if (heartIcons[i] is { } icon)
            {
                icon.Sprite = i < currentLife ? fullHeartSprite : emptyHeartSprite;
            }
        }
    }
}
