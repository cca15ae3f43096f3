using Rockguard.Game;

namespace Rockguard.Tests.Game.Frontend;

/// <summary>
/// Plays the real menu the way a person does: picks a slot, opens a level card, presses the
/// dialog's buttons, and follows the scenes that come after. Ads and reminders go to fakes.
/// </summary>
internal sealed class MenuPlayer : IDisposable
{
    public const float Frame = 1f / 30f;

    public readonly FakeAdvertisementService Ads;
    public readonly FakeNotificationService Notifications;
    private readonly TestHost _run;

    /// <param name="buildList">The scene list to start with; the game's own when null.</param>
    /// <param name="prepare">Runs with the data folder before the game starts (to lay out slot files).</param>
    /// <param name="splash">Open the menu with its splash, as a player's start does.</param>
    public MenuPlayer(List<SceneDefinition>? buildList = null, Action<string>? prepare = null, bool splash = false)
    {
        _run = new TestHost(seed: 3, prepare: prepare);
        Host.BackgroundLoadSeconds = 0f;
        (Ads, Notifications) = Services.UseFakes();
        if (buildList is null)
        {
            GameScenes.Start(Host, splash: splash);
        }
        else
        {
            Host.SetBuildList(buildList);
            MenuBuilder.SplashShown = !splash;
            SceneManager.LoadScene("Menu");
            Host.Step(0f);
        }

        Host.Step(Frame);
    }

    public GameHost Host => _run.Host;

    public string DataDir => _run.DataDir;
    public MenuBuilder.Built Menu => MenuBuilder.Last!;
    public LevelSelectBuilder.Built Levels => Menu.Levels;
    public string Scene => SceneManager.GetActiveScene().Name;

    public void Dispose()
    {
        _run.Dispose();
        Services.UseFakes();
    }

    public void Click(Component control) => Host.Click(control, Frame);

    public void Run(int frames) => Host.Run(frames, Frame);

    /// <summary>Picks a save slot (0 to 2) on the slot screen, which opens the level screen.</summary>
    public void PickSlot(int slot)
    {
        if (!Menu.SlotScreen.ActiveSelf)
        {
            Click(Levels.Back);
        }

        Click(Menu.Slots[slot]);
    }

    /// <summary>Opens the difficulty dialog from a level's card.</summary>
    public void OpenLevel(int index) => Click(Levels.Cards[index]);

    /// <summary>Runs until the scene named <paramref name="scene"/> is shown; false if it never comes.</summary>
    public bool RunUntilScene(string scene, int maxFrames = 300) => Host.RunUntil(() => Scene == scene, maxFrames, Frame);

    /// <summary>Writes a slot file with these values over a fresh record.</summary>
    public static void WriteSlot(string dataDir, int slot, int indexLevel, int gems = 0, params int[] stars)
    {
        var record = new SaveData { indexLevel = indexLevel, gems = gems };
        for (int i = 0; i < 25; i++)
        {
            record.starLevel.Add(i < stars.Length ? stars[i] : 0);
        }

        File.WriteAllText(Path.Combine(dataDir, $"data{slot}.json"), JsonUtility.ToJson(record, true));
    }

    public SaveData ReadSlot(int slot) => JsonUtility.FromJson<SaveData>(File.ReadAllText(Path.Combine(DataDir, $"data{slot}.json")));

    /// <summary>The game's scene list with more level scenes after its own, each built from the first level's data.</summary>
    public static List<SceneDefinition> WithExtraLevels(int extra)
    {
        var list = GameScenes.BuildList();
        int levels = list.Count - 2;
        for (int i = 0; i < extra; i++)
        {
            list.Add(LevelBuilder.Scene("Level" + (levels + i + 1).ToString("00", System.Globalization.CultureInfo.InvariantCulture), "level01.json"));
        }

        return list;
    }
}
