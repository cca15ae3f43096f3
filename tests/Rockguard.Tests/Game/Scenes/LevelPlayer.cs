using Rockguard.Game;

namespace Rockguard.Tests.Game.Scenes;

/// <summary>
/// Plays a real level the way a person does: clicks on rocks and on the dialog's buttons, the start
/// button and the speed buttons, and nothing else. Scenario tests read like what the player did.
/// </summary>
internal sealed class LevelPlayer : IDisposable
{
    public const float Frame = 1f / 30f;

    private readonly TestHost _run;

    /// <param name="scene">The level's scene name.</param>
    /// <param name="difficulty">The difficulty chosen in the menu.</param>
    /// <param name="seed">Seed of the run's random numbers.</param>
    /// <param name="prepare">Fills the data folder before the game starts (saves the test begins with).</param>
    /// <param name="slot">The slot picked before the level, as --slot does; null picks none.</param>
    /// <param name="width">Window width in pixels.</param>
    /// <param name="height">Window height in pixels.</param>
    public LevelPlayer(string scene, int difficulty, int seed = 5, Action<string>? prepare = null, int? slot = null, int width = 1280, int height = 720)
    {
        _run = new TestHost(seed, width, height, prepare);
        _run.Start(scene, difficulty, slot);
        Host.Step(Frame);
        Level = LevelBuilder.Last!;
    }

    public GameHost Host => _run.Host;

    public LevelBuilder.Built Level { get; }
    public string DataDir => _run.DataDir;
    public Game_Manager Manager => Level.Manager;
    public float Coins => Manager.totalCoins;
    public int Hearts => Level.Ui.Hearts.currentLife;
    public bool Won => Manager.isDone && Level.Ui.Victory.ActiveSelf;
    public bool Lost => Manager.isDone && Level.Ui.Defeat.ActiveSelf;

    public void Dispose()
    {
        _run.Dispose();
    }

    public void Click(Button button) => Host.Click(button, Frame);

    public void CloseInstructions()
    {
        Click(Level.Ui.GotIt);
        Host.Run(2, Frame);
    }

    /// <summary>Clicks the top of a build site, where a player aims, after bringing it into view as a player pans.</summary>
    public void ClickRock(int index)
    {
        var rock = Level.Rocks[index].Transform;
        var p = RockOnScreen(rock);
        if (p.Z <= 0f || p.X < 0f || p.Y < 0f || p.X >= Screen.Width || p.Y >= Screen.Height || EventSystem.IsPointerOverUi(new Vector2(p.X, p.Y)))
        {
            LookAt(rock.Position);
            p = RockOnScreen(rock);
        }

        Host.ClickAt(new Vector2(p.X, p.Y), Frame);
    }

    private static Vector3 RockOnScreen(Transform rock) => Camera.Main!.WorldToScreenPoint(rock.Position + new Vector3(0f, 1.1f, 0f));

    /// <summary>Moves the camera, within its bounds, so a ground point is in the middle of the view.</summary>
    public void LookAt(Vector3 ground)
    {
        var frame = CameraFraming.For(Level.Data);
        Camera.Main!.Transform.Position = CameraFraming.Looking(frame, ground, Level.Data.camera.distance);
        Host.Step(Frame);
    }

    /// <summary>Presses and releases a key (two frames).</summary>
    public void Press(KeyCode key)
    {
        Host.ScriptedInput.SetKey(key, true);
        Host.Step(Frame);
        Host.ScriptedInput.SetKey(key, false);
        Host.Step(Frame);
    }

    /// <summary>Builds (or upgrades, when a tower stands there) through the dialog; true when the coins were taken.</summary>
    public bool BuildOrUpgrade(int rock, string type)
    {
        float before = Coins;
        ClickRock(rock);
        if (!Level.Ui.Dialog.ActiveSelf)
        {
            return false;
        }

        if (Level.Rocks[rock].torretLevel == 0)
        {
            Click(Level.Ui.TypeButtons[TorretManager.TypeIndex(type)]);
        }

        Click(Level.Ui.Accept);
        if (Level.Ui.Dialog.ActiveSelf)
        {
            Click(Level.Ui.Cancel);
        }

        return Coins < before;
    }

    public void StartRound() => Click(Level.Ui.StartButton);

    public bool StartShown => Level.Ui.StartButton.GameObject.ActiveInHierarchy;

    /// <summary>Runs until the round's enemies are gone (the start button is back) or the level ends.</summary>
    public void PlayRound(int maxFrames = 30 * 60 * 10)
    {
        StartRound();
        Host.Run(3, Frame);
        Host.RunUntil(() => StartShown || Manager.isDone, maxFrames, Frame);
    }
}
