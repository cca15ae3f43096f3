using System.Collections;

namespace Rockguard.Game;

/// <summary>
/// Moves between scenes: at once, by reloading the active one, or in the background behind a
/// loading bar. Found by the level selection as the scene object "SceneLoader".
/// </summary>
public class SceneLoader : Behaviour
{
    /// <summary>The bar that follows a background load; may be missing.</summary>
    public Slider? loadbar;

    /// <summary>The latest load progress to show, 0 to 0.9.</summary>
    public float target;

    // Sampling and holding use real time so a paused level (game speed 0) can still be left.
    private static readonly WaitForSecondsRealtime SampleWait = new(0.1f);
    private static readonly WaitForSecondsRealtime HoldWait = new(1f);

    public void LoadScene(string sceneName) => SceneManager.LoadScene(sceneName);

    public void ReloadScene() => SceneManager.LoadScene(SceneManager.GetActiveScene().BuildIndex);

    public void QuitGame() => Application.Quit();

    public void LoadAsyncScene(string sceneName)
    {
        target = 0f;
        if (loadbar is not null)
        {
            loadbar.Value = 0f;
        }

        var operation = SceneManager.LoadSceneAsync(sceneName);
        if (operation is null)
        {
            // Unknown scene: the engine has logged it and the current scene stays.
            return;
        }

        operation.AllowSceneActivation = false;
        StartCoroutine(FollowLoad(operation));
    }

    public override void Update()
    {
        if (loadbar is not null)
        {
            loadbar.Value = target;
        }
    }

    private IEnumerator FollowLoad(SceneLoadOperation operation)
    {
        do
        {
            yield return SampleWait;
            target = operation.Progress;
        }
        while (operation.Progress < 0.9f);

        yield return HoldWait;
        operation.AllowSceneActivation = true;
    }
}
