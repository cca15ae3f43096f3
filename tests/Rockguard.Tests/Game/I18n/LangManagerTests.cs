/*
 * Drives the language manager and its labels through stepped frames and compares what the labels
 * show with the table or with their scene texts. The constructor registers three scenes. A test
 * then serves a table or sets a field, calls OpenMenu, waits for the fetch to succeed or fail, and
 * clicks buttons or loads another scene. Scene builders refill _labels and the menu also replaces
 * both button fields, so read these only after the load they belong to. Log lines and the server's
 * request count show what happened in the background.
 */
using Stopwatch = System.Diagnostics.Stopwatch;
using Rockguard.Game;

namespace Rockguard.Tests.Game.I18n;

/// <summary>
/// The language manager in real scenes: a "Menu" with the two language buttons and translated
/// labels, and a level that carries a second copy of the manager. Tables come from a real HTTP
/// server on 127.0.0.1.
/// </summary>
public sealed class LangManagerTests : HostTest
{
    private const float Frame = 1f / 60f;

    private const string Table =
        "ID;Texto;Idioma\n" +
        "ID_PLAY;Play;eng\nID_PLAY;Jugar;spa\n" +
        "ID_SHOP;Shop;eng\nID_SHOP;Tienda;spa\n" +
        "ID_BACK;Back;eng\nID_BACK;Volver;spa\n";

    private readonly TableServer _server = new();
    /// <summary>
    /// Besides being asserted on, the captured lines are how WaitForFailedFetch notices a failure,
    /// since a failed fetch leaves _languageManager null just as a pending one does.
    /// </summary>
    private readonly LogCapture _log = new();

    // Where the menu and level builders put their labels, rebuilt on every scene load.
    private readonly List<(TextTranslate Label, string SceneText)> _labels = new();
    /// <summary>
    /// Replaced on each load of the menu; after a second load the field refers to the new button,
    /// not the one clicked before.
    /// </summary>
    private Button? _spanish;
    private Button? _english;
    /// <summary>
    /// Empty means that BuildMenu leaves the manager's own address alone, which the tests of the
    /// bundled and the published table rely on.
    /// </summary>
    private string _menuUrl = string.Empty;
    private bool _labelsBeforeManager;

    public LangManagerTests()
    {
        _server.Serve("/table.csv", Table);
        // The builders run when a scene loads, not here, so they see the values that _menuUrl and
        // _labelsBeforeManager have at that moment.
        Host.SetBuildList(new[]
        {
            new SceneDefinition("Menu", _ => BuildMenu()),
            new SceneDefinition("PassiveTree", _ =>
            {
                // This scene creates no manager, so a translated label here proves that the one
                // from the menu lived through the scene change.
                _labels.Clear();
                Label(Ui.Canvas().Transform, "ID_BACK", "back (scene)");
            }),
            new SceneDefinition("Level01", _ => BuildLevel()),
        });
    }

    public override void Dispose()
    {
        _server.Dispose();
        _log.Dispose();
        // The setting is static and would outlive this instance, so a table address set by one
        // test would otherwise reach the next.
        GameSettings.Current = null!;
        base.Dispose();
    }

    /// <summary>
    /// Valid only once a scene with a manager has loaded; OpenMenu must come first.
    /// </summary>
    private LangManager Manager => LangManager.instance!;

    private void BuildMenu()
    {
        _labels.Clear();
        var canvas = Ui.Canvas().Transform;
        if (_labelsBeforeManager)
        {
            Label(canvas, "ID_BACK", "back (scene)");
        }

        var manager = new GameObject("LangManager").AddComponent<LangManager>();
        if (_menuUrl.Length > 0)
        {
            manager._externalURL = _menuUrl;
        }

        // No click handler is attached here, so the listener counts the tests check come from the
        // game code alone.
        _spanish = Ui.Button(canvas, "SpaButton", "Español", UiAnchor.TopRight, new Vector2(-20f, 20f), new Vector2(160f, 50f), Color.Gray);
        _english = Ui.Button(canvas, "EngButton", "English", UiAnchor.TopRight, new Vector2(-200f, 20f), new Vector2(160f, 50f), Color.Gray);
        Label(canvas, "ID_PLAY", "play (scene)");
        Label(canvas, "ID_SHOP", "shop (scene)");
    }

    private void BuildLevel()
    {
        _labels.Clear();

        // A copy placed in a level so the level can also be started on its own.
        var copy = new GameObject("LangManager").AddComponent<LangManager>();
        // No test serves this path and the request count stays at 1, which shows that the copy
        // never fetches.
        copy._externalURL = _server.Url("/other.csv");
        copy._selectedLanguage = Language.spa;
        Label(Ui.Canvas().Transform, "ID_BACK", "back (scene)");
    }

    /// <summary>
    /// Builds a text with its translating component and records both. The offset uses the number of
    /// labels so far, so they stand at 0, 60 and 120 instead of on top of each other. The scene
    /// text is kept apart because a translation overwrites the view's value.
    /// </summary>
    private TextTranslate Label(Transform parent, string id, string sceneText)
    {
        var text = Ui.Text(parent, id + "Label", sceneText, UiAnchor.Center, new Vector2(0f, 60f * _labels.Count), new Vector2(300f, 40f));
        var label = text.GameObject.AddComponent<TextTranslate>();
        label._ID = id;
        label._myView = text;
        _labels.Add((label, sceneText));
        return label;
    }

    /// <summary>
    /// Follows the order in which the builder made the labels, so expected arrays must list play
    /// before shop, with back first when it is built before the manager.
    /// </summary>
    private string[] Shown() => _labels.Select(l => l.Label._myView!.Value).ToArray();

    private string[] SceneTexts() => _labels.Select(l => l.SceneText).ToArray();

    private void OpenMenu(string url)
    {
        // Must be set before the load, because BuildMenu reads it while the scene is being built.
        _menuUrl = url;
        SceneManager.LoadScene("Menu");
    }

    // The fetch runs on another thread: frames go on at the pace of real time until it reports.
    private void StepUntil(Func<bool> condition, string what)
    {
        // The condition is checked before each step, so no frame runs if it already holds. The
        // limit is in real time and has to outlast the request's own time-out in the silent-server
        // test.
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), $"timed out waiting for {what}");
            Host.Step(Frame);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Ends only when a table was accepted; for a refused or failed one it would run into the time
    /// limit.
    /// </summary>
    private void WaitForTable() => StepUntil(() => Manager._languageManager is not null, "the table");

    private void WaitForFailedFetch() =>
        StepUntil(() => _log.Lines.Any(l => l.StartsWith("WebRequest: GET", StringComparison.Ordinal)), "the failed fetch");

    [Fact]
    public void Labels_keep_their_scene_texts_until_the_table_arrives_then_all_change_in_that_frame()
    {
        OpenMenu(_server.Url("/table.csv"));
        var seen = new List<(bool Loaded, string[] Texts)>();
        // Subscribed after OpenMenu because the handler reads Manager, which needs a loaded menu.
        Host.FrameEnded += () => seen.Add((Manager._languageManager is not null, Shown()));

        WaitForTable();

        Assert.Equal(new[] { "Play", "Shop" }, Shown());
        // Each recorded frame must match its own loaded flag: a frame with the table but an old
        // label, or the reverse, fails here.
        Assert.All(seen, frame => Assert.Equal(frame.Loaded ? new[] { "Play", "Shop" } : SceneTexts(), frame.Texts));
        Assert.Equal(1, _server.Requests);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void The_menu_buttons_switch_every_label_in_the_frame_of_the_click()
    {
        OpenMenu(_server.Url("/table.csv"));
        WaitForTable();
        var seen = new List<(Language Selected, string[] Texts)>();
        // No step follows this subscription, so the recorded frames are those that Host.Click
        // itself runs.
        Host.FrameEnded += () => seen.Add((Manager._selectedLanguage, Shown()));

        Host.Click(_spanish!);
        Assert.Equal(new[] { "Jugar", "Tienda" }, Shown());

        Host.Click(_english!);
        Assert.Equal(new[] { "Play", "Shop" }, Shown());

        // The first frame and the load of the menu both wire the buttons: still one handler each.
        Assert.Equal(1, _spanish!.OnClick.ListenerCount);
        Assert.Equal(1, _english!.OnClick.ListenerCount);
        Assert.Contains(seen, f => f.Selected == Language.spa);
        Assert.All(seen, f => Assert.Equal(f.Selected == Language.spa ? new[] { "Jugar", "Tienda" } : new[] { "Play", "Shop" }, f.Texts));
    }

    [Fact]
    public void An_id_the_table_lacks_shows_the_not_found_text_and_a_changed_id_shows_from_the_next_frame()
    {
        OpenMenu(_server.Url("/table.csv"));
        WaitForTable();
        var label = _labels[0].Label;

        // The first label was built with ID_PLAY. Only the field changes, without any event, so
        // the new text has to come from the label's work in the next frame.
        label._ID = "ID_NOPE";
        Host.Step(Frame);
        Assert.Equal("Error 404: Not Found", label._myView!.Value);

        label._ID = "ID_BACK";
        Host.Step(Frame);
        Assert.Equal("Back", label._myView.Value);
        // Ids are case-sensitive: "id_play" is not found although the table holds "ID_PLAY".
        Assert.Equal("Error 404: Not Found", Manager.GetTranslate("id_play"));
    }

    [Fact]
    public void With_no_rows_in_the_selected_language_labels_keep_what_they_show()
    {
        _server.Serve("/english.csv", "ID;Texto;Idioma\nID_PLAY;Play;eng\nID_SHOP;Shop;eng");
        OpenMenu(_server.Url("/english.csv"));
        WaitForTable();
        Assert.Equal(new[] { "Play", "Shop" }, Shown());

        Host.Click(_spanish!);
        Host.Run(3, Frame);

        Assert.Equal(Language.spa, Manager._selectedLanguage);
        // A language without rows gives null, unlike an unknown id in a language that has rows,
        // which gives the not-found text. On null the labels keep "Play" and "Shop".
        Assert.Null(Manager.GetTranslate("ID_PLAY"));
        Assert.Equal(new[] { "Play", "Shop" }, Shown());
    }

    /// <summary>
    /// The second value is a path on the test server, except "refused", which the test turns into
    /// an address on a port without a listener. "/missing.csv" is never served and so gets a 404.
    /// </summary>
    public static TheoryData<string, string> Unusable => new()
    {
        { "an address that does not answer", "refused" },
        { "a server error", "/broken.csv" },
        { "a missing table", "/missing.csv" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_table_that_cannot_be_fetched_leaves_the_scene_texts_for_the_run(string because, string path)
    {
        // The error page of the broken server looks like a table: it must not be read as one.
        _server.Serve("/broken.csv", Table, status: 500);
        OpenMenu(path == "refused" ? $"http://127.0.0.1:{TableServer.FreePort()}/table.csv" : _server.Url(path));

        WaitForFailedFetch();
        // The click comes after the failure, to show that changing the language without a table
        // neither alters a label nor brings a table in.
        Host.Click(_spanish!);
        Host.Run(10, Frame);

        Assert.True(Manager._languageManager is null, because);
        Assert.Null(Manager.GetTranslate("ID_PLAY"));
        Assert.Equal(SceneTexts(), Shown());
    }

    [Fact]
    public void A_server_that_never_answers_does_not_hold_up_the_game()
    {
        using var silent = TableServer.Silent(out int port);
        OpenMenu($"http://127.0.0.1:{port}/table.csv");

        // The game runs on while the request waits for its time-out.
        var clock = Stopwatch.StartNew();
        // These frames run without pauses, so a fetch that blocked the game thread would push the
        // elapsed time past the limit.
        Host.Run(120, Frame);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"120 frames took {clock.Elapsed}");
        Assert.Equal(SceneTexts(), Shown());

        WaitForFailedFetch();
        Host.Click(_spanish!);
        Host.Run(5, Frame);

        Assert.Null(Manager._languageManager);
        Assert.Equal(SceneTexts(), Shown());
        Assert.Contains(_log.Lines, l => l.Contains("timed out", StringComparison.Ordinal));
    }

    [Fact]
    public void A_table_without_a_required_column_is_refused_as_a_whole()
    {
        _server.Serve("/nolang.csv", "ID;Texto;Language\nID_PLAY;Play;eng");
        OpenMenu(_server.Url("/nolang.csv"));

        // _languageManager stays null after a refusal, so the wait looks for the request and a log
        // line instead. The server did answer, and the header's "Language" in place of "Idioma" is
        // what fails.
        StepUntil(() => _server.Requests == 1 && _log.Lines.Count > 0, "the refusal");
        Host.Run(5, Frame);

        Assert.Null(Manager._languageManager);
        Assert.Equal(SceneTexts(), Shown());
        Assert.Contains("\"Idioma\"", Assert.Single(_log.Lines));
    }

    [Fact]
    public void Bad_rows_are_logged_with_the_www_source_and_the_rest_still_shows()
    {
        // The extra semicolon splits the shop row into four fields against three in the header.
        // That row is dropped, the play row stays, and the shop label therefore shows the
        // not-found text.
        _server.Serve("/rows.csv", "ID;Texto;Idioma\r\nID_PLAY;Play;eng\r\nID_SHOP;Sh;op;eng\r\n");
        OpenMenu(_server.Url("/rows.csv"));
        WaitForTable();

        Assert.Equal(new[] { "Play", "Error 404: Not Found" }, Shown());
        Assert.Equal(new[] { "Parsing CSV file www at line 3, column 4, should be 3" }, _log.Lines);
    }

    [Fact]
    public void A_copy_in_a_later_scene_removes_itself_and_the_first_keeps_its_table_and_language()
    {
        OpenMenu(_server.Url("/table.csv"));
        WaitForTable();
        var first = Manager;
        Host.Click(_spanish!);

        SceneManager.LoadScene("Level01");
        // Gives the copy time to remove itself before the objects are counted.
        Host.Run(3, Frame);

        Assert.Same(first, LangManager.instance);
        Assert.Single(Host.AllObjects(), o => o.Name == "LangManager");
        Assert.Equal(Language.spa, first._selectedLanguage);
        Assert.Equal(new[] { "Volver" }, Shown());
        Assert.Equal(1, _server.Requests);
    }

    [Fact]
    public void Back_in_the_menu_the_language_holds_and_the_new_buttons_work_once_per_click()
    {
        OpenMenu(_server.Url("/table.csv"));
        WaitForTable();
        Host.Click(_spanish!);

        SceneManager.LoadScene("PassiveTree");
        Host.Step(Frame);
        Assert.Equal(new[] { "Volver" }, Shown());
        // Builds a second manager and two new buttons. The surviving manager has to wire the new
        // buttons, exactly once each, or the click below would do nothing or be handled twice.
        SceneManager.LoadScene("Menu");
        Host.Step(Frame);
        Assert.Equal(new[] { "Jugar", "Tienda" }, Shown());

        Host.Click(_english!);
        Assert.Equal(new[] { "Play", "Shop" }, Shown());
        Assert.Equal(1, _spanish!.OnClick.ListenerCount);
        Assert.Equal(1, _english!.OnClick.ListenerCount);
        Assert.Equal(1, _server.Requests);
    }

    [Fact]
    public void A_label_built_before_the_manager_still_follows_the_language()
    {
        // Read while the menu is built, so it has to be set before OpenMenu.
        _labelsBeforeManager = true;
        OpenMenu(_server.Url("/table.csv"));
        WaitForTable();

        Host.Click(_spanish!);

        Assert.Equal(new[] { "Volver", "Jugar", "Tienda" }, Shown());
    }

    [Fact]
    public void A_label_listens_only_while_active()
    {
        OpenMenu(_server.Url("/table.csv"));
        WaitForTable();
        var (label, _) = _labels[1];

        label.GameObject.SetActive(false);
        // The click falls while the shop label is inactive, so it keeps "Shop"; one frame after it
        // is active again it has caught up with "Tienda".
        Host.Click(_spanish!);
        Assert.Equal("Shop", label._myView!.Value);

        label.GameObject.SetActive(true);
        Host.Step(Frame);
        Assert.Equal("Tienda", label._myView.Value);
    }

    [Fact]
    public void By_default_the_table_bundled_with_the_game_is_used()
    {
        OpenMenu(string.Empty);
        // Checked straight after the load: the manager has already filled in an address of its own
        // because the builder gave it none.
        Assert.StartsWith("file:", Manager._externalURL);

        WaitForTable();

        Assert.Equal(new[] { "Play", "Shop" }, Shown());
        Host.Click(_spanish!);
        Assert.Equal(new[] { "Jugar", "Tienda" }, Shown());
    }

    [Fact]
    public void The_deployment_setting_points_the_game_at_a_published_table()
    {
        _server.Serve("/published.csv", "ID;Texto;Idioma\nID_PLAY;Start;eng\nID_SHOP;Store;eng");
        // Has to be in place before the menu loads, since the manager picks its address there. The
        // texts differ from the bundled "Play" and "Shop", so a pass cannot come from the bundled
        // table.
        GameSettings.Current = GameSettings.Create(GameSettings.DefaultContentFolder, _server.Url("/published.csv"), string.Empty);

        OpenMenu(string.Empty);
        WaitForTable();

        Assert.Equal(new[] { "Start", "Store" }, Shown());
    }
}
