using Mervane.Frame;
using WebError = Mervane.Platform.ServerManager.WebError;

namespace Mervane.Platform;

/// <summary>What every resource client of the platform stands on: the transport and the sign-in.</summary>
public abstract class PlatformClient
{
    protected PlatformClient(PlatformTransport transport, SignInClient signIn)
    {
        this.transport = transport ?? throw new ArgumentNullException(nameof(transport));
        this.signIn = signIn ?? throw new ArgumentNullException(nameof(signIn));
    }

    protected PlatformTransport transport { get; }

    protected SignInClient signIn { get; }

    // Offline, an operation that needs the platform has the user told and reaches the error continuation with an empty error.
    protected bool OnlineOrTell(Action<WebError>? errorCallback)
    {
        if (PlatformTransport.HasInternet())
        {
            return true;
        }

        transport.onOfflineAsked?.Invoke();
        errorCallback?.Invoke(new WebError(false));
        return false;
    }

    // An operation in its callback form, answered as a task: the success continuation is the success, the error
    // continuation the failure (a failure the operation already showed comes marked isAlreadyHandled).
    protected static Task<WebResult> Outcome(Action<Action, Action<WebError>> run)
    {
        ArgumentNullException.ThrowIfNull(run);
        var outcome = new TaskCompletionSource<WebResult>();
        run(() => outcome.TrySetResult(WebResult.Ok()), error => outcome.TrySetResult(WebResult.Failed(error)));
        return outcome.Task;
    }
}
