using System.Collections;

namespace Rockguard.Game;

/// <summary>
/// Owns the translation codex and the selected language for the whole run: fetches the table once,
/// answers lookups by text ID and tells every translated label to refresh, each frame and whenever
/// the language changes.
/// </summary>
public class LangManager : Behaviour
{
    /// <summary>Shown in place of a text whose ID the table lacks, so the gap is visible on screen.</summary>
    public const string NotFound = "Error 404: Not Found";

    public Language _selectedLanguage = Language.eng;

    public string _externalURL = GameSettings.Current.TranslationTableUrl;

    public Dictionary<Language, Dictionary<string, string>>? _languageManager;

    /// <summary>Raised every frame and on each language change; never empty, so raising needs no test.</summary>
    public event Action onUpdate = Nothing;

    public static LangManager? instance;

    public Button? spanishButton;

    public Button? englishButton;

    public GameObject? canvas;

    // The buttons that already carry our handlers: the first frame and the load of the first scene
    // both wire the menu, and a button must switch the language once per click, not twice.
    private Button? _wiredSpanish;
    private Button? _wiredEnglish;

    private bool IsTheInstance => ReferenceEquals(instance, this);

    public override void Awake()
    {
        if (IsAlive(instance) && !IsTheInstance)
        {
            Destroy(GameObject);
            return;
        }

        instance = this;
        DontDestroyOnLoad(GameObject);
    }

    public override void Start()
    {
        // A later copy is gone at the end of its first frame; it must not fetch or wire meanwhile.
        if (!IsTheInstance)
        {
            return;
        }

        InitializeButtons();
        StartCoroutine(DownloadCSV(_externalURL));
    }

    public override void OnSceneLoaded(Scene scene)
    {
        if (IsTheInstance)
        {
            InitializeButtons();
        }
    }

    public override void Update()
    {
        if (IsTheInstance)
        {
            OnUpdate();
        }
    }

    public override void OnDestroy()
    {
        if (IsTheInstance)
        {
            instance = null;
        }
    }

    /// <summary>
    /// The text of <paramref name="id"/> in the selected language; <see cref="NotFound"/> when the
    /// table lacks it; null while there is no table for that language, so callers keep what they show.
    /// </summary>
    public string? GetTranslate(string id)
    {
        if (id is null)
        {
            return NotFound;
        }

        if (_languageManager is null || !_languageManager.TryGetValue(_selectedLanguage, out var texts))
        {
            return null;
        }

        return texts.TryGetValue(id, out var text) ? text : NotFound;
    }

    public void SpanishButtonClick()
    {
        _selectedLanguage = Language.spa;
        OnUpdate();
    }

    public void EnglishButtonClick()
    {
        _selectedLanguage = Language.eng;
        OnUpdate();
    }

    public void OnUpdate() => onUpdate();

    public void InitializeButtons()
    {
        if (SceneManager.GetActiveScene().Name == "Menu")
        {
            canvas = GameObject.Find("Canvas");
            spanishButton = canvas?.Transform.Find("SpaButton")?.GameObject.GetComponent<Button>();
            englishButton = canvas?.Transform.Find("EngButton")?.GameObject.GetComponent<Button>();
        }

        if (IsAlive(spanishButton) && !ReferenceEquals(_wiredSpanish, spanishButton))
        {
            spanishButton!.OnClick.AddListener(SpanishButtonClick);
            _wiredSpanish = spanishButton;
        }

        if (IsAlive(englishButton) && !ReferenceEquals(_wiredEnglish, englishButton))
        {
            englishButton!.OnClick.AddListener(EnglishButtonClick);
            _wiredEnglish = englishButton;
        }
    }

    public IEnumerator DownloadCSV(string url)
    {
        var request = WebRequest.Get(url);
        yield return request;

        // A failed fetch (logged by the request) leaves no table, not a server's error page read as
        // one: labels keep their scene texts for this run.
        if (request.Error is not null)
        {
            yield break;
        }

        Dictionary<Language, Dictionary<string, string>> codex;
        try
        {
            codex = LanguageU.LoadCodexFromString("www", request.Text ?? string.Empty);
        }
        catch (InvalidDataException e)
        {
            Debug.Log(e.Message);
            yield break;
        }

        _languageManager = codex;
        OnUpdate();
    }

    private static void Nothing()
    {
    }
}
