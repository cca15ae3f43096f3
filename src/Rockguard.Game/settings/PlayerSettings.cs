namespace Rockguard.Game;

/// <summary>
/// The player's own settings: volumes, window mode, interface size, language, starting speed and the
/// comfort and accessibility switches. Kept as keys of the preference file in the data folder, which
/// is written atomically and set aside when broken, so a bad file costs the settings and nothing else.
/// A value no play can use (out of range, a stray type) is clamped or dropped on load with one log
/// line; the file on disk stays as it was until the player changes something.
/// </summary>
public sealed class PlayerSettings
{
    public const string KeyPrefix = "Settings.";

    public int masterVolume = 100;
    public int musicVolume = 70;
    public int effectsVolume = 100;
    public bool fullScreen;
    public int interfaceScale = 100;
    public int language = (int)Language.eng;
    public int gameSpeed = 1;
    public bool reducedFlashes;
    public bool colourBlindSafe;
    public bool showDamageNumbers;
    public bool showAllRanges;

    private static PlayerSettings? _current;

    /// <summary>The settings in force; read from the preference file the first time they are asked for.</summary>
    public static PlayerSettings Current => _current ??= Load();

    /// <summary>Raised after any change has been applied and saved, for screens that show a setting.</summary>
    public static event Action? Changed;

    /// <summary>The ranges a value may take, shared by the loader, the screen and the tests.</summary>
    public static readonly (string Key, int Min, int Max) MasterRange = ("MasterVolume", 0, 100);
    public static readonly (string Key, int Min, int Max) MusicRange = ("MusicVolume", 0, 100);
    public static readonly (string Key, int Min, int Max) EffectsRange = ("EffectsVolume", 0, 100);
    public static readonly (string Key, int Min, int Max) ScaleRange = ("InterfaceScale", 75, 150);
    public static readonly (string Key, int Min, int Max) LanguageRange = ("Language", 0, 1);
    public static readonly (string Key, int Min, int Max) SpeedRange = ("GameSpeed", 1, 3);

    /// <summary>Reads the stored settings; whatever is missing or unusable keeps its default.</summary>
    public static PlayerSettings Load()
    {
        var s = new PlayerSettings();
        s.masterVolume = ReadInt(MasterRange, s.masterVolume);
        s.musicVolume = ReadInt(MusicRange, s.musicVolume);
        s.effectsVolume = ReadInt(EffectsRange, s.effectsVolume);
        s.fullScreen = ReadBool("FullScreen", s.fullScreen);
        s.interfaceScale = ReadInt(ScaleRange, s.interfaceScale);
        s.language = ReadInt(LanguageRange, s.language);
        s.gameSpeed = ReadInt(SpeedRange, s.gameSpeed);
        s.reducedFlashes = ReadBool("ReducedFlashes", s.reducedFlashes);
        s.colourBlindSafe = ReadBool("ColourBlindSafe", s.colourBlindSafe);
        s.showDamageNumbers = ReadBool("ShowDamageNumbers", s.showDamageNumbers);
        s.showAllRanges = ReadBool("ShowAllRanges", s.showAllRanges);
        return s;
    }

    /// <summary>Forgets the settings read, so the next use reads the data folder of the run now going.</summary>
    public static void Forget() => _current = null;

    /// <summary>Reads the settings of this run's data folder and puts them in force before anything is drawn.</summary>
    public static PlayerSettings LoadAndApply()
    {
        _current = Load();
        _current.ApplyToEngine();
        return _current;
    }

    /// <summary>Changes the settings in force: applies the change at once, saves it, tells the screens.</summary>
    public static void Change(Action<PlayerSettings> change)
    {
        var s = Current;
        change(s);
        s.Clamp();
        s.ApplyToEngine();
        s.ApplyLanguage();
        s.Save();
        Changed?.Invoke();
    }

    /// <summary>Every setting back to how the game ships, applied and saved.</summary>
    public static void ResetToDefaults() => Change(static s => s.CopyFrom(new PlayerSettings()));

    /// <summary>The volumes, window mode and interface size, pushed into the engine.</summary>
    public void ApplyToEngine()
    {
        AudioListener.Volume = masterVolume / 100f;
        AudioListener.MusicVolume = musicVolume / 100f;
        AudioListener.EffectsVolume = effectsVolume / 100f;
        Screen.FullScreen = fullScreen;
        Canvas.InterfaceScale = interfaceScale / 100f;
    }

    /// <summary>Switches the interface language when the language manager runs and shows another.</summary>
    public void ApplyLanguage()
    {
        if (LangManager.instance is not { } lang || (int)lang._selectedLanguage == language)
        {
            return;
        }

        if (language == (int)Language.spa)
        {
            lang.SpanishButtonClick();
        }
        else
        {
            lang.EnglishButtonClick();
        }
    }

    public void Save()
    {
        PlayerPrefs.SetInt(KeyPrefix + MasterRange.Key, masterVolume);
        PlayerPrefs.SetInt(KeyPrefix + MusicRange.Key, musicVolume);
        PlayerPrefs.SetInt(KeyPrefix + EffectsRange.Key, effectsVolume);
        PlayerPrefs.SetInt(KeyPrefix + "FullScreen", fullScreen ? 1 : 0);
        PlayerPrefs.SetInt(KeyPrefix + ScaleRange.Key, interfaceScale);
        PlayerPrefs.SetInt(KeyPrefix + LanguageRange.Key, language);
        PlayerPrefs.SetInt(KeyPrefix + SpeedRange.Key, gameSpeed);
        PlayerPrefs.SetInt(KeyPrefix + "ReducedFlashes", reducedFlashes ? 1 : 0);
        PlayerPrefs.SetInt(KeyPrefix + "ColourBlindSafe", colourBlindSafe ? 1 : 0);
        PlayerPrefs.SetInt(KeyPrefix + "ShowDamageNumbers", showDamageNumbers ? 1 : 0);
        PlayerPrefs.SetInt(KeyPrefix + "ShowAllRanges", showAllRanges ? 1 : 0);
        PlayerPrefs.Save();
    }

    private void Clamp()
    {
        masterVolume = Math.Clamp(masterVolume, MasterRange.Min, MasterRange.Max);
        musicVolume = Math.Clamp(musicVolume, MusicRange.Min, MusicRange.Max);
        effectsVolume = Math.Clamp(effectsVolume, EffectsRange.Min, EffectsRange.Max);
        interfaceScale = Math.Clamp(interfaceScale, ScaleRange.Min, ScaleRange.Max);
        language = Math.Clamp(language, LanguageRange.Min, LanguageRange.Max);
        gameSpeed = Math.Clamp(gameSpeed, SpeedRange.Min, SpeedRange.Max);
    }

    private void CopyFrom(PlayerSettings other)
    {
        masterVolume = other.masterVolume;
        musicVolume = other.musicVolume;
        effectsVolume = other.effectsVolume;
        fullScreen = other.fullScreen;
        interfaceScale = other.interfaceScale;
        language = other.language;
        gameSpeed = other.gameSpeed;
        reducedFlashes = other.reducedFlashes;
        colourBlindSafe = other.colourBlindSafe;
        showDamageNumbers = other.showDamageNumbers;
        showAllRanges = other.showAllRanges;
    }

    private static int ReadInt((string Key, int Min, int Max) range, int fallback)
    {
        string key = KeyPrefix + range.Key;
        if (!PlayerPrefs.HasKey(key))
        {
            return fallback;
        }

        int value = PlayerPrefs.GetInt(key, int.MinValue);
        if (value == int.MinValue)
        {
            Debug.Log($"Settings: {key} is not a whole number; using {fallback}");
            return fallback;
        }

        if (value < range.Min || value > range.Max)
        {
            int clamped = Math.Clamp(value, range.Min, range.Max);
            Debug.Log($"Settings: {key} {value} is outside {range.Min} to {range.Max}; using {clamped}");
            return clamped;
        }

        return value;
    }

    private static bool ReadBool(string name, bool fallback)
    {
        string key = KeyPrefix + name;
        if (!PlayerPrefs.HasKey(key))
        {
            return fallback;
        }

        int value = PlayerPrefs.GetInt(key, int.MinValue);
        if (value is not (0 or 1))
        {
            Debug.Log($"Settings: {key} is not 0 or 1; using {(fallback ? 1 : 0)}");
            return fallback;
        }

        return value == 1;
    }
}
