namespace Rockguard.Game;

/// <summary>
/// Keeps the three panels along the top of a level apart: the wallet on the left, the round (or
/// progress) panel in the middle and the speed panel on the right. They sit in one row in a wide
/// window; where the window is too narrow for that (portrait, or a large interface size) the
/// speed panel and then the middle panel step down under what they would cover, and the banner
/// under the middle panel follows. Placed again whenever the window or the interface size changes.
/// </summary>
public sealed class TopRowPlacement : CanvasPlacement
{
    /// <summary>Space kept between two panels (room for the speed buttons' key hints too).</summary>
    public const float Gap = 12f;

    public RectTransform? wallet;

    /// <summary>Top-centre anchored.</summary>
    public RectTransform? middle;

    /// <summary>Top-right anchored.</summary>
    public RectTransform? speed;

    /// <summary>Top-centre anchored, kept this far under the middle panel.</summary>
    public RectTransform? banner;

    private float _middleY;
    private float _speedY;
    private float _bannerBelow;

    public override void Start()
    {
        // The places built for a wide window are the ones to go back to.
        _middleY = middle?.AnchoredPosition.Y ?? 0f;
        _speedY = speed?.AnchoredPosition.Y ?? 0f;
        _bannerBelow = banner is not null && middle is not null ? banner.AnchoredPosition.Y - (_middleY + middle.SizeDelta.Y) : 0f;
        Place();
    }

    protected override void PlaceFor(Vector2 canvas)
    {
        if (wallet is null || middle is null || speed is null)
        {
            return;
        }

        var walletRect = wallet.GetCanvasRect();

        // The speed panel, right-anchored: down under the wallet only if the two would touch.
        var speedSize = speed.SizeDelta;
        float speedX = canvas.X + speed.AnchoredPosition.X - speedSize.X;
        var speedRect = new Rect(speedX, _speedY, speedSize.X, speedSize.Y);
        if (speedRect.Overlaps(walletRect, Gap))
        {
            speedRect.Y = walletRect.YMax + Gap;
        }

        speed.AnchoredPosition = new Vector2(speed.AnchoredPosition.X, speedRect.Y);

        // The middle panel, centred: down under whichever of the two it would touch.
        var size = middle.SizeDelta;
        var middleRect = new Rect((canvas.X - size.X) * 0.5f, _middleY, size.X, size.Y);
        foreach (var other in new[] { walletRect, speedRect })
        {
            if (middleRect.Overlaps(other, Gap))
            {
                middleRect.Y = MathF.Max(middleRect.Y, other.YMax + Gap);
            }
        }

        middle.AnchoredPosition = new Vector2(middle.AnchoredPosition.X, middleRect.Y);
        if (banner is not null)
        {
            banner.AnchoredPosition = new Vector2(banner.AnchoredPosition.X, middleRect.YMax + _bannerBelow);
        }
    }
}
