/*
 * Start runs Load, which reports progress frame by frame and then asks CheckSceneActivation to let
 * the scene in. If activation isn't allowed by then, the operation stays in _pending until a later
 * CheckSceneActivation call finds it allowed.
 */
using System.Collections;
using Mervane.Engine;

namespace Mervane.Frame;

/// <summary>Loads a named scene in the background and activates it when allowed.</summary>
public sealed class LoadLevelAsync : Behaviour
{
    public sealed class ProgressEvent : SceneEvent<float>
    {
    }

    private SceneLoadOperation? _pending;

    public string sceneName { get; set; } = string.Empty;

    public bool persistAcrossScenes { get; set; }

    public bool allowSceneActivation { get; set; }

    public SceneEvent onFinishLoading { get; } = new();

    public SceneEvent onNotFinishLoading { get; } = new();

    public ProgressEvent onProgress { get; } = new();

    /// <summary>
    /// Only stores the flag; a load already waiting is released by calling CheckSceneActivation
    /// afterwards.
    /// </summary>
    public void SetAllowSceneActivation(bool allow) => allowSceneActivation = allow;

    public void CheckSceneActivation(bool fireEvent)
    {
        if (allowSceneActivation && _pending is not null)
        {
            _pending.allowSceneActivation = true;
            // Dropping the operation keeps a second call from raising onFinishLoading again.
            _pending = null;
            StartCoroutine(RaiseFinishedNextFrame());
        }
        else if (fireEvent)
        {
            onNotFinishLoading.Invoke();
        }
    }

    protected override void Start() => StartCoroutine(Load());

    private IEnumerator Load()
    {
        if (persistAcrossScenes)
        {
            sceneObject.persistent = true;
        }

        onProgress.Invoke(0f);
        _pending = SceneLoading.LoadAsync(sceneName);
        // Loading counts as done from 0.9: readings of 0.4 then 0.9 give listeners 0, 0.4 and 1.
        while (_pending.progress < 0.9f)
        {
            onProgress.Invoke(_pending.progress);
            yield return null;
        }

        onProgress.Invoke(1f);
        CheckSceneActivation(false);
    }

    private IEnumerator RaiseFinishedNextFrame()
    {
        yield return null;
        onFinishLoading.Invoke();
    }
}
