using Mervane.Engine;
using Mervane.Frame;

namespace Mervane.Platform;

// What the sign-in refuses before anything is sent: an empty e-mail or password, and inputs longer than
// any account of the platform can have.
public sealed partial class ServerManager
{
    public const string EmptyCredentialsText = "Merci de saisir votre e-mail et votre mot de passe.";
    public const string CredentialsTooLongText = "L'e-mail ou le mot de passe saisi est trop long.";

    /// <summary>The longest e-mail address an account can have (the address format's own limit).</summary>
    public const int MaxEmailLength = 254;

    /// <summary>The longest password the sign-in sends.</summary>
    public const int MaxPasswordLength = 512;

    // From the sign-in panel: refused inputs are told at once, stored nowhere and sent nowhere.
    private static bool RefusedFromPanel(string? login, string? password)
    {
        if (SignInClient.SignInInputProblem(login, password) is not { } problem)
        {
            return false;
        }

        Log.Warning("Sign-in refused before sending: " + (problem == EmptyCredentialsText ? "empty e-mail or password" : "input too long"));
        Popups.Show(PlatformTexts.Localized(problem), PopupType.OK);
        return true;
    }
}
