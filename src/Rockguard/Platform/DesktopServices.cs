using Stopwatch = System.Diagnostics.Stopwatch;
using Raylib_cs;
using Rockguard.Desktop.Rendering;
using Color = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;

namespace Rockguard.Desktop.Platform;

/// <summary>
/// The desktop's stand-ins for the platform services (sound device, advertisements, reminders):
/// installed where the engine looks for them, ticked once a frame, drawn over the game.
/// </summary>
internal sealed class DesktopServices : IDisposable
{
    public const float ToastSeconds = 5f;

    /// <summary>Top of the first toast at the 1280×720 reference size.</summary>
    public const float ToastTop = 96f;

    private const int MaxToasts = 3;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly bool _window;
    private readonly IAdvertisementService _previousAds;
    private readonly INotificationService _previousNotifications;
    private readonly List<Toast> _toasts = new();
    private RaylibAudioBackend? _audio;
    private bool _audioOpen;
    private int _countShown = -1;
    private string? _countText;

    private DesktopServices(string dataPath, bool window)
    {
        _window = window;
        _previousAds = Services.Ads;
        _previousNotifications = Services.Notifications;
        Ads = new DesktopAdvertisementService(() => _clock.Elapsed.TotalSeconds);
        Notifications = new DesktopNotificationService(dataPath);
        Notifications.Delivered += OnDelivered;
        Services.Ads = Ads;
        Services.Notifications = Notifications;
    }

    public DesktopAdvertisementService Ads { get; }

    public DesktopNotificationService Notifications { get; }

    /// <summary>True while a card covers the whole window and the game must not see clicks.</summary>
    public bool BlocksGameInput => Ads.IsShowing;

    public bool AudioAvailable => _audioOpen;

    /// <summary>True when the pointer was over one of the shell's own controls (the skip button) at the last draw.</summary>
    public bool OverControl { get; private set; }

    public static DesktopServices Install(string dataPath, bool window)
    {
        var services = new DesktopServices(dataPath, window);
        if (window)
        {
            services.OpenAudio();
        }

        return services;
    }

    private void OpenAudio()
    {
        try
        {
            AlsaQuiet.Apply();
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        catch (Exception e)
        {
            // A sound system that cannot even be asked must not end the start: the game runs silent.
            Debug.Log($"The audio device could not be opened ({e.GetType().Name}: {e.Message}); the game runs silent.");
            return;
        }

        if (!Raylib.IsAudioDeviceReady())
        {
            Debug.Log("No audio device is ready; the game runs silent.");
            return;
        }

        _audioOpen = true;
        _audio = new RaylibAudioBackend();
        Audio.Backend = _audio;
        _audio.SetPaused(AudioListener.Pause);
    }

    /// <summary>Once a frame, after the game's frame: service clocks, and the ad card's controls.</summary>
    public void Tick()
    {
        if (_window && Ads.IsShowing)
        {
            var skip = SkipButton(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            bool clicked = Raylib.IsMouseButtonPressed(MouseButton.Left) && Raylib.CheckCollisionPointRec(Raylib.GetMousePosition(), skip);
            if (clicked || Raylib.IsKeyPressed(KeyboardKey.Escape))
            {
                Ads.Skip();
            }
        }

        Ads.Tick();
        Notifications.Tick();
        float now = (float)_clock.Elapsed.TotalSeconds;
        for (int i = _toasts.Count - 1; i >= 0; i--)
        {
            if (now - _toasts[i].ShownAt > ToastSeconds)
            {
                _toasts.RemoveAt(i);
            }
        }
    }

    private void OnDelivered(ScheduledNotification n)
    {
        if (_toasts.Count == MaxToasts)
        {
            _toasts.RemoveAt(0);
        }

        _toasts.Add(new Toast(n.Notification.Title, n.Notification.Text, (float)_clock.Elapsed.TotalSeconds));
    }

    /// <summary>The shell's cards over everything the game drew.</summary>
    public void Draw(TextPainter text, int width, int height)
    {
        float scale = Math.Min(width / 1280f, height / 720f);
        OverControl = false;
        DrawToasts(text, width, scale);
        if (Ads.IsShowing)
        {
            DrawAdvertisement(text, width, height, scale);
        }
    }

    private void DrawToasts(TextPainter text, int width, float scale)
    {
        float now = (float)_clock.Elapsed.TotalSeconds;
        // Under the bars along the top edge: at the very top a toast hid the level's speed and pause
        // buttons and the menu's language buttons for as long as it stayed.
        float y = ToastTop * scale;
        for (int i = _toasts.Count - 1; i >= 0; i--)
        {
            var toast = _toasts[i];
            float age = now - toast.ShownAt;
            // Slide in from the right over a quarter second, fade out over the last half second.
            float enter = Math.Clamp(age / 0.25f, 0f, 1f);
            float fade = Math.Clamp((ToastSeconds - age) / 0.5f, 0f, 1f);
            float w = 380f * scale;
            float h = 92f * scale;
            float x = width - (w + 18f * scale) * (1f - (1f - enter) * (1f - enter));
            var box = new Rectangle(x, y, w, h);
            byte a = (byte)(255 * fade);
            Panels.Draw(box, Fade(Palette.Panel, fade), Fade(Palette.Accent, fade), 14f * scale, 6f * scale);
            var bell = new Rectangle(box.X + 14f * scale, box.Y + 16f * scale, 6f * scale, h - 32f * scale);
            Raylib.DrawRectangleRounded(bell, 1f, 4, Fade(Palette.Accent, fade));
            var titleBox = new Rectangle(box.X + 32f * scale, box.Y + 12f * scale, w - 46f * scale, 30f * scale);
            text.DrawBox(toast.Title, titleBox, 24f * scale, new Color(Palette.Text.R, Palette.Text.G, Palette.Text.B, a), TextPlacement.Start, TextPlacement.Middle, bold: true, wrap: false);
            var bodyBox = new Rectangle(box.X + 32f * scale, box.Y + 44f * scale, w - 46f * scale, 40f * scale);
            text.DrawBox(toast.Text, bodyBox, 18f * scale, new Color(Palette.TextDim.R, Palette.TextDim.G, Palette.TextDim.B, a), TextPlacement.Start, TextPlacement.Start);
            y += h + 12f * scale;
        }
    }

    private void DrawAdvertisement(TextPainter text, int width, int height, float scale)
    {
        Raylib.DrawRectangle(0, 0, width, height, new Color(8, 10, 16, 225));
        var card = Card(width, height);
        Panels.Draw(card, new Color(40, 50, 74, 255), Palette.PanelEdge, 24f * scale, 12f * scale);

        var tag = new Rectangle(card.X + 24f * scale, card.Y + 22f * scale, 150f * scale, 34f * scale);
        Raylib.DrawRectangleRounded(tag, 0.5f, 6, Palette.Accent);
        text.DrawBox(Say("ID_ADTAG", "Advertisement"), tag, 18f * scale, new Color(42, 26, 5, 255), TextPlacement.Middle, TextPlacement.Middle, bold: true, wrap: false);

        var name = new Rectangle(card.X, card.Y + 80f * scale, card.Width, 70f * scale);
        text.DrawBox(Ads.Current ?? "", name, 44f * scale, Palette.Text, TextPlacement.Middle, TextPlacement.Middle, bold: true, wrap: false);

        var note = new Rectangle(card.X + 40f * scale, card.Y + 160f * scale, card.Width - 80f * scale, 60f * scale);
        string message = Ads.CurrentIsRewarded
            ? Say("ID_ADREWARDED", "Watch to the end to receive your reward.")
            : Say("ID_ADINTERSTITIAL", "The game continues when the ad ends.");
        text.DrawBox(message, note, 24f * scale, Palette.TextDim, TextPlacement.Middle, TextPlacement.Middle);

        // The countdown: seconds left, and a bar running down with them.
        float remaining = Ads.Remaining;
        int seconds = (int)MathF.Ceiling(remaining);
        var count = new Rectangle(card.X, card.Y + 230f * scale, card.Width, 60f * scale);
        if (seconds != _countShown || _countText is null)
        {
            _countShown = seconds;
            _countText = seconds == 1 ? Say("ID_ADSECOND", "1 second") : Say("ID_ADSECONDS", "seconds", seconds);
        }

        text.DrawBox(_countText, count, 32f * scale, Palette.Accent, TextPlacement.Middle, TextPlacement.Middle, bold: true);
        var track = new Rectangle(card.X + 60f * scale, card.Y + 300f * scale, card.Width - 120f * scale, 10f * scale);
        Raylib.DrawRectangleRounded(track, 1f, 4, new Color(20, 26, 40, 255));
        float share = Ads.Duration > 0f ? Math.Clamp(remaining / Ads.Duration, 0f, 1f) : 0f;
        if (share > 0f)
        {
            Raylib.DrawRectangleRounded(new Rectangle(track.X, track.Y, track.Width * share, track.Height), 1f, 4, Palette.Accent);
        }

        var skip = SkipButton(width, height);
        bool hover = Raylib.CheckCollisionPointRec(Raylib.GetMousePosition(), skip);
        OverControl = hover;
        Panels.Draw(skip, hover ? new Color(88, 104, 140, 255) : new Color(64, 78, 108, 255), Palette.PanelEdge, 12f * scale, 4f * scale);
        text.DrawBox(Say("ID_ADSKIP", "Skip"), skip, 24f * scale, Palette.Text, TextPlacement.Middle, TextPlacement.Middle, bold: true, wrap: false);
    }

    /// <summary>The texts of the ad card, asked of the game's table so a Spanish player reads them in Spanish.</summary>
    public static readonly string[] AdTextIds = { "ID_ADTAG", "ID_ADREWARDED", "ID_ADINTERSTITIAL", "ID_ADSECOND", "ID_ADSECONDS", "ID_ADSKIP" };

    /// <summary>The game's text for <paramref name="id"/>, or the English one while the game has no table or lacks the row.</summary>
    internal static string Say(string id, string english)
    {
        var said = Rockguard.Game.LangManager.instance?.GetTranslate(id);
        return said is null || said == Rockguard.Game.LangManager.NotFound ? english : said;
    }

    /// <summary>"<paramref name="count"/> seconds" in the game's language: the number, a blank, the word.</summary>
    internal static string Say(string id, string englishWord, int count) => $"{count} {Say(id, englishWord)}";

    private static Rectangle Card(int width, int height)
    {
        float scale = Math.Min(width / 1280f, height / 720f);
        float w = 640f * scale;
        float h = 420f * scale;
        return new Rectangle((width - w) * 0.5f, (height - h) * 0.5f, w, h);
    }

    /// <summary>Where the skip control is, for drawing and for the click alike.</summary>
    public static Rectangle SkipButton(int width, int height)
    {
        float scale = Math.Min(width / 1280f, height / 720f);
        var card = Card(width, height);
        float w = 150f * scale;
        float h = 52f * scale;
        return new Rectangle(card.X + (card.Width - w) * 0.5f, card.Y + card.Height - h - 26f * scale, w, h);
    }

    private static Color Fade(Color c, float k) => new(c.R, c.G, c.B, (byte)(c.A * k));

    public void Dispose()
    {
        Notifications.Delivered -= OnDelivered;
        if (ReferenceEquals(Services.Ads, Ads))
        {
            Services.Ads = _previousAds;
        }

        if (ReferenceEquals(Services.Notifications, Notifications))
        {
            Services.Notifications = _previousNotifications;
        }

        if (_audio is not null)
        {
            if (ReferenceEquals(Audio.Backend, _audio))
            {
                Audio.Backend = new SilentAudioBackend();
            }

            _audio.Dispose();
            _audio = null;
        }

        if (_audioOpen)
        {
            Raylib.CloseAudioDevice();
            _audioOpen = false;
        }
    }

    private readonly record struct Toast(string Title, string Text, float ShownAt);
}
