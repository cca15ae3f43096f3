namespace Rockguard.Game;

/// <summary>
/// What the tree screen shows around the controller: the touched node's highlight, heading, amount
/// and status (owned, ready, how many stars it needs, or which link it waits for), the buy control
/// enabled only when buying would do something, the lines that light up from owned nodes, the total
/// stars, a short message after a purchase or a reset, and the keyboard (Enter buys, Escape leaves).
/// Texts are rebuilt only when what they show changes, so an idle screen makes no garbage.
/// </summary>
public class PassiveTreeView : Behaviour
{
    /// <summary>How long a message after a purchase or a reset stays, in real seconds.</summary>
    public const float MessageSeconds = 2.5f;

    public PTManager? tree;
    public PTB[] nodes = Array.Empty<PTB>();

    /// <summary>The highlight ring of each node, by the index of <see cref="nodes"/>.</summary>
    public GameObject?[] highlights = Array.Empty<GameObject?>();

    /// <summary>Translation ID of each node's branch name, by the index of <see cref="nodes"/>.</summary>
    public string[] branchNames = Array.Empty<string>();

    /// <summary>Colour of each node's branch, by the index of <see cref="nodes"/>.</summary>
    public Color[] branchColors = Array.Empty<Color>();
    public TextTranslate? heading;
    public Text? amount;
    public Text? status;
    public Button? buy;
    public Text? totalStars;
    public Text? message;

    /// <summary>What shows and hides with the message (its plate); the label itself when unset.</summary>
    public GameObject? messagePanel;
    public SceneLoader? loader;

    /// <summary>Panels that Escape closes first, topmost first, before it leaves the screen.</summary>
    public GameObject?[] closeFirst = Array.Empty<GameObject?>();

    public readonly List<Line> lines = new();

    /// <summary>A drawn link: lit in the branch colour once its node is owned.</summary>
    public sealed class Line
    {
        public Image? image;
        public PTB? from;
        public Color lit;
        public Color dim;
    }

    private enum State
    {
        None,
        Owned,
        Ready,
        NeedsStars,
        NeedsLink,
    }

    private PTB? _shownNode;
    private State _shownState = State.None;
    private int _shownStars = int.MinValue;
    private int _shownTotal = int.MinValue;
    private string? _shownLanguage;
    private float _messageUntil;

    public override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            Escape();
        }
        else if (Input.GetKeyDown(KeyCode.Return) && !AnyOpen())
        {
            Buy();
        }

        var record = SaveJSON.instance?.currenData;
        int stars = record?.currentCantStars ?? 0;
        var node = tree?.buttonTouched;
        var state = StateOf(node, stars);
        string language = LanguageKey();
        if (!ReferenceEquals(node, _shownNode) || state != _shownState || stars != _shownStars || language != _shownLanguage)
        {
            ShowSelection(node, state, stars);
            _shownNode = node;
            _shownState = state;
            _shownStars = stars;
            _shownLanguage = language;
        }

        if (buy is not null)
        {
            buy.Interactable = state == State.Ready;
        }

        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.image is not null)
            {
                var color = line.from?.Record is { unlocked: true } ? line.lit : line.dim;
                if (line.image.Color != color)
                {
                    line.image.Color = color;
                }
            }
        }

        int total = record?.maxCantStars ?? 0;
        if (totalStars is not null && total != _shownTotal)
        {
            _shownTotal = total;
            totalStars.Value = "/ " + total.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        var panel = messagePanel ?? message?.GameObject;
        if (panel is not null && panel.ActiveSelf && Time.RealTime >= _messageUntil)
        {
            panel.SetActive(false);
        }
    }

    /// <summary>Buys the touched node through the controller and says so when it worked.</summary>
    public void Buy()
    {
        var node = tree?.buttonTouched;
        bool before = node?.Record?.unlocked ?? true;
        tree?.BuyUpgrade();
        if (!before && node?.Record is { unlocked: true })
        {
            Say("ID_PTBOUGHT", "Upgrade unlocked!");
        }
    }

    /// <summary>Bound after the controller's reset: tells the player the stars are back.</summary>
    public void AfterReset() => Say("ID_PTRESETDONE", "Every star is back to spend.");

    /// <summary>Shows a short message over the screen.</summary>
    public void Say(string id, string fallback) => SayText(T(id, fallback));

    public void SayText(string text)
    {
        if (message is null)
        {
            return;
        }

        message.Value = text;
        (messagePanel ?? message.GameObject).SetActive(true);
        _messageUntil = Time.RealTime + MessageSeconds;
    }

    private void Escape()
    {
        for (int i = 0; i < closeFirst.Length; i++)
        {
            if (closeFirst[i] is { ActiveSelf: true } panel)
            {
                panel.SetActive(false);
                return;
            }
        }

        loader?.LoadScene("Menu");
    }

    private bool AnyOpen()
    {
        for (int i = 0; i < closeFirst.Length; i++)
        {
            if (closeFirst[i] is { ActiveSelf: true })
            {
                return true;
            }
        }

        return false;
    }

    private static State StateOf(PTB? node, int stars)
    {
        var data = node?.Record;
        if (data is null)
        {
            return State.None;
        }

        if (data.unlocked)
        {
            return State.Owned;
        }

        if (data.canBeUnlock)
        {
            return State.Ready;
        }

        return stars < data.cost ? State.NeedsStars : State.NeedsLink;
    }

    private void ShowSelection(PTB? node, State state, int stars)
    {
        for (int i = 0; i < nodes.Length && i < highlights.Length; i++)
        {
            bool selected = ReferenceEquals(nodes[i], node);
            if (highlights[i] is { } ring && ring.ActiveSelf != selected)
            {
                ring.SetActive(selected);
            }

            if (selected && heading is not null && i < branchNames.Length)
            {
                heading._ID = branchNames[i];
            }

            if (selected && amount is not null && i < branchColors.Length)
            {
                amount.Color = branchColors[i];
            }
        }

        var data = node?.Record;
        if (amount is not null)
        {
            amount.Value = data is null ? "" : Amount(data);
        }

        if (status is null)
        {
            return;
        }

        var inv = System.Globalization.CultureInfo.InvariantCulture;
        switch (state)
        {
            case State.Owned:
                status.Value = T("ID_PTOWNED", "You own this upgrade.");
                status.Color = PTB.OwnedTint;
                break;
            case State.Ready:
                status.Value = T("ID_PTREADY", "Ready to unlock.");
                status.Color = GamePalette.Gold;
                break;
            case State.NeedsStars:
                status.Value = T("ID_PTNEEDS", "This upgrade needs {0} stars (you have {1}).")
                    .Replace("{0}", data!.cost.ToString(inv)).Replace("{1}", stars.ToString(inv));
                status.Color = GamePalette.Heart;
                break;
            case State.NeedsLink:
                status.Value = T("ID_PTLINK", "Unlock an upgrade linked below it first.");
                status.Color = GamePalette.TextMuted;
                break;
            default:
                status.Value = "";
                break;
        }
    }

    /// <summary>The node's amount as a player reads it: "+25%", "-10%", "Range +1"; empty for a switch.</summary>
    public static string Amount(PTB.ButtonsData data)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        string percent = MathF.Round(MathF.Abs(data.effect) * 100f).ToString("0", inv) + "%";
        switch (data.passiveName)
        {
            case PassiveCodes.IDFT:
            case PassiveCodes.IFRFT:
            case PassiveCodes.IFRIT:
            case PassiveCodes.IDLT:
            case PassiveCodes.ICpE:
            case PassiveCodes.ICpEFT:
                return "+" + percent;
            case PassiveCodes.RBEL:
            case PassiveCodes.RNEL:
            case PassiveCodes.RMSE:
            case PassiveCodes.RCT:
            case PassiveCodes.l:
                return "-" + percent;
            case PassiveCodes.IAEFT:
            case PassiveCodes.IAEIT:
            case PassiveCodes.IAELT:
                return T("ID_RANGE", "Range") + " +" + data.effect.ToString("0.##", inv);
            default:
                return "";
        }
    }

    private static string LanguageKey()
    {
        var lang = LangManager.instance;
        if (lang is null || lang.IsDestroyed)
        {
            return "";
        }

        // A table that arrives later counts as a change of language: the texts are rebuilt from it.
        return lang._languageManager is null ? "none" : lang._selectedLanguage == Language.spa ? "spa" : "eng";
    }

    /// <summary>The text of <paramref name="id"/> in the selected language; <paramref name="fallback"/> while there is no table.</summary>
    internal static string T(string id, string fallback)
    {
        var lang = LangManager.instance;
        return lang is { IsDestroyed: false } ? lang.GetTranslate(id) ?? fallback : fallback;
    }
}
