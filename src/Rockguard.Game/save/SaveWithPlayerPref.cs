namespace Rockguard.Game;

/// <summary>Debug keys around the stored settings: S flushes them, L reads the first level key found.</summary>
public class SaveWithPlayerPref : Behaviour
{
    public int star;
    public int level01Star;
    public int level02Star;
    public int level03Star;
    public int level04Star;
    public int level05Star;
    public const string level01Key = "Level01";
    public const string level02Key = "Level02";
    public const string level03Key = "Level03";
    public const string level04Key = "Level04";
    public const string level05Key = "Level05";
    public static SaveWithPlayerPref? instance;

    public override void Awake()
    {
        if (instance is not null && !instance.IsDestroyed)
        {
            Destroy(GameObject);
            return;
        }

        instance = this;
        DontDestroyOnLoad(GameObject);
    }

    public override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public override void Update()
    {
        // A copy waiting for its destruction at the end of the frame must not answer the keys too;
        // and outside a debug run the keys are a player's typing, not commands.
        if (instance != this || !DebugKeys.Enabled)
        {
            return;
        }

        if (Input.GetKeyDown(KeyCode.S))
        {
            SaveGame();
        }
        else if (Input.GetKeyDown(KeyCode.L))
        {
            LoadGame();
        }
    }

    public void SaveGame()
    {
        PlayerPrefs.Save();
        Debug.Log("Game saved");
    }

    public void LoadGame()
    {
        // Only the first key present is taken.
        if (PlayerPrefs.HasKey(level01Key))
        {
            level01Star = PlayerPrefs.GetInt(level01Key);
        }
        else if (PlayerPrefs.HasKey(level02Key))
        {
            level02Star = PlayerPrefs.GetInt(level02Key);
        }
        else if (PlayerPrefs.HasKey(level03Key))
        {
            level03Star = PlayerPrefs.GetInt(level03Key);
        }
        else if (PlayerPrefs.HasKey(level04Key))
        {
            level04Star = PlayerPrefs.GetInt(level04Key);
        }
        else if (PlayerPrefs.HasKey(level05Key))
        {
            level05Star = PlayerPrefs.GetInt(level05Key);
        }

        Debug.Log("Game loaded");
    }
}
