namespace Rockguard.Game;

/// <summary>
/// Owns the three save slots: their records, their files and the current slot. Comes with the menu
/// scene and keeps one instance for the whole run; every change to the current record is written
/// through <see cref="SaveGame"/> at once.
/// </summary>
public class SaveJSON : Behaviour
{
    public const int SlotCount = 3;

    /// <summary>A slot file holds a few kilobytes; a larger one is damaged and is not read.</summary>
    public const long MaximumSlotBytes = 1024 * 1024;

    // A reset slot keeps a best result for each of the game's level scenes.
    private const int LevelEntries = SaveLimits.LevelEntries;

    public List<SaveData> data = new();
    public List<string> paths = new(SlotCount);
    public SaveData currenData = new();
    public static SaveJSON? instance;

    /// <summary>The current slot, 0 to 2.</summary>
    public static int index;

    public GameObject? canvas;
    public GameObject? gameSlot;
    public Button? slot1Button;
    public Button? slot2Button;
    public Button? slot3Button;
    public Button? deleteSlot1;
    public Button? deleteSlot2;
    public Button? deleteSlot3;

    /// <summary>
    /// False while progress cannot be written: the data folder refused a test write at start, or the
    /// last save failed. The menu and the result screens show a warning then, so a player does not
    /// play a level whose result is lost.
    /// </summary>
    public bool CanSave { get; private set; } = true;

    // The menu whose buttons are bound, so a menu load that reports itself twice binds them once.
    private GameObject? _boundGameSlot;

    // Slots whose unreadable file still has to be kept aside before a save may replace it.
    private readonly bool[] _keepAside = new bool[SlotCount];

    // Slots whose current read failure is already in the log: the menu reads every slot each frame,
    // and one broken file must not fill the log.
    private readonly bool[] _reported = new bool[SlotCount];
    private readonly string?[] _clampReported = new string?[SlotCount];

    public SaveJSON()
    {
        // Every operation indexes the three slots directly, so they exist from the start.
        for (int k = 0; k < SlotCount; k++)
        {
            data.Add(new SaveData());
            paths.Add("");
        }
    }

    public override void Awake()
    {
        if (instance is null || instance.IsDestroyed)
        {
            instance = this;
            DontDestroyOnLoad(GameObject);
            CanSave = TextFile.CanWriteIn(Application.PersistentDataPath);
            if (!CanSave)
            {
                Debug.Log($"The data folder {Application.PersistentDataPath} cannot be written; progress will not be saved");
            }

            FirstSave();

            // Play always happens on a real slot's record: until the player picks a slot, the current
            // one is read from its file now, so a win adds to what the slot holds instead of writing a
            // blank record over it.
            if (!ReferenceEquals(currenData, data[index]))
            {
                LoadGame(index);
            }

            return;
        }

        // A later menu load brings a copy: it only recreates slot files that went missing meanwhile.
        Destroy(GameObject);
        int before = index;
        FirstSave();
        if (index != before)
        {
            // The recreated slot is now current: the instance must hold that same fresh record, or its
            // next save would write the old slot's record into the new slot's file.
            instance.data[index] = data[index];
            instance.currenData = data[index];
        }
    }

    public override void Start()
    {
        if (instance == this)
        {
            InitializedButtons();
        }
    }

    public override void OnSceneLoaded(Scene scene)
    {
        if (instance == this)
        {
            InitializedButtons();
        }
    }

    public override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>
    /// The file of a slot. Built only from the slot number and the data folder, so nothing in a scene
    /// or a save can point a write elsewhere.
    /// </summary>
    public static string SlotPath(int slot) =>
        Path.Combine(Application.PersistentDataPath, "data" + slot.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".json");

    /// <summary>Fills in the slot paths and creates the slot files that do not exist, reading none.</summary>
    public void FirstSave()
    {
        for (int k = 0; k < paths.Count && k < SlotCount; k++)
        {
            paths[k] = SlotPath(k);
            if (TextFile.Exists(paths[k]))
            {
                continue;
            }

            index = k;
            ClearData(k);
            SaveGame();
        }
    }

    /// <summary>Resets a slot to a fresh record, makes it current and writes it.</summary>
    public void ClearData(int dataSelect)
    {
        if (!IsSlot(dataSelect, nameof(ClearData)))
        {
            return;
        }

        index = dataSelect;
        var fresh = new SaveData();
        for (int i = 0; i < LevelEntries; i++)
        {
            fresh.starLevel.Add(0);
        }

        data[index] = fresh;
        currenData = data[index];

        // The player asked for this slot to be emptied, so an unreadable old file need not be kept.
        _keepAside[index] = false;
        SaveGame();
    }

    /// <summary>Makes a slot current and reads its file into its record.</summary>
    public void LoadGame(int dataSelect)
    {
        if (!IsSlot(dataSelect, nameof(LoadGame)))
        {
            return;
        }

        index = dataSelect;
        currenData = data[index];
        ReadSlot(index);
    }

    /// <summary>
    /// Reads a slot file into the slot's record. A file that cannot be read or is not a save record
    /// leaves the record as it was, is logged, and is copied aside before anything may replace it.
    /// </summary>
    public bool ReadSlot(int slot)
    {
        if (!IsSlot(slot, nameof(ReadSlot)))
        {
            return false;
        }

        string path = SlotPath(slot);
        paths[slot] = path;
        string text;
        try
        {
            text = TextFile.ReadAllText(path, MaximumSlotBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (TextFile.Exists(path))
            {
                _keepAside[slot] = true;
                KeepAside(slot, out string kept);
                Report(slot, $"Save slot {path} could not be read ({e.Message}); its record is unchanged"
                    + (kept.Length > 0 ? $" and the file is kept as {kept}" : ""));
            }
            else
            {
                Report(slot, $"Save slot {path} is missing; its record is unchanged");
            }

            return false;
        }

        try
        {
            // All or nothing: a bad text leaves the record untouched.
            JsonUtility.FromJsonOverwrite(text, data[slot]);
            _reported[slot] = false;
            var fixes = SaveLimits.Clamp(data[slot]);
            if (fixes.Count > 0)
            {
                // Said once per content: the menu reads the same file again whenever it changes.
                var line = $"Save slot {path} held values no play can use, read within range: {string.Join(", ", fixes.Take(8))}"
                    + (fixes.Count > 8 ? $" and {fixes.Count - 8} more" : "");
                if (line != _clampReported[slot])
                {
                    _clampReported[slot] = line;
                    Debug.Log(line);
                }
            }

            return true;
        }
        catch (JsonFormatException e)
        {
            _keepAside[slot] = true;
            KeepAside(slot, out string aside);
            Report(slot, $"Save slot {path} is not a save record ({e.Message}); its record is unchanged"
                + (aside.Length > 0 ? $" and the file is kept as {aside}" : ""));
            return false;
        }
    }

    /// <summary>Writes the current record to the current slot's file, whole, replacing it atomically.</summary>
    public void SaveGame()
    {
        if (!IsSlot(index, nameof(SaveGame)))
        {
            return;
        }

        string path = SlotPath(index);
        paths[index] = path;
        if (_keepAside[index] && !KeepAside(index, out _))
        {
            Debug.Log($"Save slot {path} was not written: its unreadable content could not be kept aside");
            CanSave = false;
            return;
        }

        try
        {
            TextFile.WriteAllText(path, JsonUtility.ToJson(currenData, true));
            _reported[index] = false;
            CanSave = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log($"Save slot {path} could not be written ({e.Message}); the previous file is kept");
            CanSave = false;
        }
    }

    // Copies an unreadable slot file beside itself (data1.json.corrupt, then .corrupt1, ...) so the
    // player's data is never silently replaced. False when the copy could not be made.
    private bool KeepAside(int slot, out string aside)
    {
        string path = SlotPath(slot);
        try
        {
            aside = TextFile.KeepCopy(path, ".corrupt");
            _keepAside[slot] = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log($"Save slot {path} could not be kept aside ({e.Message})");
            aside = "";
            return false;
        }
    }

    private void Report(int slot, string line)
    {
        if (!_reported[slot])
        {
            _reported[slot] = true;
            Debug.Log(line);
        }
    }

    private static bool IsSlot(int slot, string operation)
    {
        if (slot >= 0 && slot < SlotCount)
        {
            return true;
        }

        Debug.Log($"Save slot {slot} does not exist; {operation} ignored");
        return false;
    }

    /// <summary>Binds the menu's slot and delete buttons; outside the menu it does nothing.</summary>
    public void InitializedButtons()
    {
        if (SceneManager.GetActiveScene().Name != "Menu")
        {
            return;
        }

        canvas = GameObject.Find("Canvas");
        gameSlot = canvas?.Transform.Find("GameSlot")?.GameObject;
        if (gameSlot is null)
        {
            Debug.Log("Menu has no Canvas/GameSlot; the save slot buttons are not bound");
            return;
        }

        if (ReferenceEquals(gameSlot, _boundGameSlot))
        {
            return;
        }

        _boundGameSlot = gameSlot;
        slot1Button = FindButton("Slot1");
        slot2Button = FindButton("Slot2");
        slot3Button = FindButton("Slot3");
        deleteSlot1 = FindButton("Slot1/ConfirmDelete/AcceptDelete");
        deleteSlot2 = FindButton("Slot2/ConfirmDelete/AcceptDelete");
        deleteSlot3 = FindButton("Slot3/ConfirmDelete/AcceptDelete");

        slot1Button?.OnClick.AddListener(LoadSlot1);
        slot2Button?.OnClick.AddListener(LoadSlot2);
        slot3Button?.OnClick.AddListener(LoadSlot3);
        deleteSlot1?.OnClick.AddListener(ClearSlot1);
        deleteSlot2?.OnClick.AddListener(ClearSlot2);
        deleteSlot3?.OnClick.AddListener(ClearSlot3);
    }

    private Button? FindButton(string path) => gameSlot?.Transform.Find(path)?.GameObject.GetComponent<Button>();

    private void LoadSlot1() => LoadGame(0);
    private void LoadSlot2() => LoadGame(1);
    private void LoadSlot3() => LoadGame(2);
    private void ClearSlot1() => ClearData(0);
    private void ClearSlot2() => ClearData(1);
    private void ClearSlot3() => ClearData(2);
}
