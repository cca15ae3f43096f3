using Rockguard.Game;

namespace Rockguard.Tests.Game.Passive;

/// <summary>
/// The real "PassiveTree" scene reached through the menu, on slot 0 of a fresh data folder whose file
/// the test may fill first; clicks go through the screen like a player's, and the slot file can be
/// read back at any step. A test may hand in its own branches to show one specific fault.
/// </summary>
internal sealed class TreeScreen : IDisposable
{
    public const float Frame = 1f / 30f;

    public readonly FakeAdvertisementService Ads;
    private readonly TestHost _run;

    public TreeScreen(Action<SaveData>? slot = null, TreeBranch[]? branches = null)
    {
        _run = new TestHost(prepare: dir =>
        {
            if (slot is null)
            {
                return;
            }

            var record = new SaveData();
            for (int i = 0; i < 25; i++)
            {
                record.starLevel.Add(0);
            }

            slot(record);
            File.WriteAllText(Path.Combine(dir, "data0.json"), JsonUtility.ToJson(record, true));
        });
        Ads = Services.UseFakes().Ads;
        GameScenes.Start(Host, slot: 0);
        if (branches is not null)
        {
            var list = GameScenes.BuildList();
            list[1] = new SceneDefinition("PassiveTree", _ => PassiveTreeBuilder.Build(GameScenes.MenuLevels(), branches));
            Host.SetBuildList(list);
        }

        SceneManager.LoadScene("PassiveTree");
        Host.Run(2, Frame);
        Screen = PassiveTreeBuilder.Last!;
    }

    public PassiveTreeBuilder.Built Screen { get; }

    public GameHost Host => _run.Host;

    public PTManager Tree => Screen.Tree;

    public SaveData Record => SaveJSON.instance!.currenData;

    public string SlotPath => _run.DataFile("data0.json");

    /// <summary>The slot file as it is on disk now.</summary>
    public SaveData File0 => JsonUtility.FromJson<SaveData>(File.ReadAllText(SlotPath));

    public PTB Node(string id) => Screen.Nodes[id];

    public PTB.ButtonsData Data(string id) => Node(id).Record!;

    public Color Tint(string id) => Node(id).image!.Color;

    public void Click(Button button) => Host.Click(button, Frame);

    public void Click(string nodeId) => Host.Click(Node(nodeId).GetComponent<Button>()!, Frame);

    public void Buy(string nodeId)
    {
        Click(nodeId);
        Click(Screen.Buy);
        Step();
    }

    public void Step(int frames = 1) => Host.Run(frames, Frame);

    /// <summary>Presses and releases a key, one frame each.</summary>
    public void Key(KeyCode key)
    {
        Host.ScriptedInput.SetKey(key, true);
        Step();
        Host.ScriptedInput.SetKey(key, false);
        Step();
    }

    public void Dispose()
    {
        _run.Dispose();
        Services.UseFakes();
        SaveJSON.index = 0;
    }
}
