using Mervane.Engine;
using Mervane.Engine.Ui;

namespace Mervane.Frame;

/// <summary>Press and hold: <see cref="onHold"/> after a delay (repeated while held with <see cref="loopHold"/>), <see cref="onUp"/> at the release.</summary>
public sealed class HoldButtonListener : UiBehaviour, IPointerDownHandler, IPointerUpHandler
{
    public float timeBeforeDetectHold = 1.0f;
    public float onUpDelay;
    public bool loopHold = true;
    public float deltaHold = 0.1f;
    public SceneEvent onHold = new();
    public SceneEvent onUp = new();
    public CancellationTokenSource? _ct;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!enabled)
        {
            return;
        }

        EndHold();
        _ct = new CancellationTokenSource();
        Run(() => Hold(_ct.Token)).LogFailure();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!enabled)
        {
            return;
        }

        Run(Release).LogFailure();
    }

    /// <summary>Waits the hold delay, then fires once, or repeatedly every <see cref="deltaHold"/> until cancelled.</summary>
    public async Task Hold(CancellationToken token)
    {
        // a wait that has begun runs to its end; the cancellation is noticed after it
        await Utils.WaitForSecondsRuntimeAndEditor(timeBeforeDetectHold);
        if (!loopHold)
        {
            if (!token.IsCancellationRequested)
            {
                onHold.Invoke();
            }

            return;
        }

        while (!token.IsCancellationRequested)
        {
            await Utils.WaitForSecondsRuntimeAndEditor(deltaHold);
            if (!token.IsCancellationRequested)
            {
                onHold.Invoke();
            }
        }
    }

    private async Task Release()
    {
        if (onUpDelay > 0)
        {
            await Utils.WaitForSecondsRuntimeAndEditor(onUpDelay);
        }

        EndHold();
        onUp.Invoke();
    }

    // a hold in progress stops with its button
    protected override void OnDestroy() => EndHold();

    private void EndHold()
    {
        _ct?.Cancel();
        _ct?.Dispose();
        _ct = null;
    }

    private static async Task Run(Func<Task> routine)
    {
        try
        {
            await routine();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Exception(e);
        }
    }
}
