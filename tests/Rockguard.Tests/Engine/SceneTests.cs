namespace Rockguard.Tests.Engine;

public sealed class SceneTests : HostTest
{
    private sealed class Tracker : Behaviour
    {
        public static readonly List<string> Events = new();
        public override void OnDestroy() => Events.Add("destroy " + Name);
        public override void OnSceneLoaded(Scene scene) => Events.Add($"loaded {scene.Name} in {Name}");
    }

    private sealed class Requester : Behaviour
    {
        public bool SawOldScene;

        public override void Update()
        {
            if (SceneManager.GetActiveScene().Name == "Menu")
            {
                SceneManager.LoadScene(1);
                SawOldScene = GameObject.Find("menuThing") is not null;
            }
        }
    }

    private void BuildList()
    {
        Host.SetBuildList(new[]
        {
            new SceneDefinition("Menu", _ =>
            {
                new GameObject("menuThing").AddComponent<Tracker>();
                var keeper = new GameObject("keeper");
                keeper.AddComponent<Tracker>();
                GameObject.DontDestroyOnLoad(keeper);
            }),
            new SceneDefinition("Level01", _ => new GameObject("levelThing").AddComponent<Tracker>()),
        });
    }

    [Fact]
    public void Loading_a_scene_replaces_its_objects_and_keeps_persistent_ones()
    {
        Tracker.Events.Clear();
        BuildList();
        SceneManager.LoadScene("Menu");
        Assert.Equal("Menu", SceneManager.GetActiveScene().Name);
        Assert.Equal(0, SceneManager.GetActiveScene().BuildIndex);

        // Requested during a frame, the load waits for the frame's end: the requester's Update
        // still sees the old scene.
        Host.Step(0.016f);
        Tracker.Events.Clear();
        var requester = GameObject.Find("keeper")!.AddComponent<Requester>();
        Host.Step(0.016f);
        Assert.True(requester.SawOldScene);

        Assert.Null(GameObject.Find("menuThing"));
        Assert.NotNull(GameObject.Find("keeper"));
        Assert.NotNull(GameObject.Find("levelThing"));
        Assert.Equal("Level01", SceneManager.GetActiveScene().Name);
        Assert.Contains("destroy menuThing", Tracker.Events);
        Assert.Contains("loaded Level01 in keeper", Tracker.Events);
        Assert.Contains("loaded Level01 in levelThing", Tracker.Events);
    }

    [Fact]
    public void An_unknown_scene_loads_nothing_and_logs_one_line()
    {
        BuildList();
        SceneManager.LoadScene("Menu");
        using var log = new LogCapture();
        SceneManager.LoadScene("Nowhere");
        Assert.Single(log.Lines);
        Assert.Equal("Menu", SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void A_background_load_holds_at_ninety_percent_until_activation_is_allowed()
    {
        BuildList();
        SceneManager.LoadScene("Menu");
        var op = SceneManager.LoadSceneAsync("Level01")!;
        op.AllowSceneActivation = false;
        Host.Run(120);
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.False(op.IsDone);
        Assert.Equal("Menu", SceneManager.GetActiveScene().Name);

        op.AllowSceneActivation = true;
        Host.Step(0.016f);
        Assert.True(op.IsDone);
        Assert.Equal("Level01", SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void Delayed_destroys_count_game_time()
    {
        var go = new GameObject("temp");
        GameObject.Destroy(go, 1f);
        Time.TimeScale = 0.5f;
        Host.Run(60, 1f / 60f);
        Assert.False(go.IsDestroyed);
        Host.Run(61, 1f / 60f);
        Assert.True(go.IsDestroyed);
    }
}
