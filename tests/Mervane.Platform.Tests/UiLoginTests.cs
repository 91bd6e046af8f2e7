/*
 * Drives the login panel of a running application as a user would: signing in, creating an account
 * and asking for a password reset. Each test starts the device with its interface, lets three
 * frames pass so that the panel is up, then fills the fields by keys or directly and submits. The
 * waiting popup is checked straight after submitting, and the outcome only after Settle, because
 * the answer replaces or closes that popup. The platform's refusals come from its own data, such
 * as a wrong password or a taken email, or from a FaultRule set before the call.
 */
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Platform;
using Mervane.WebPlatform.Faults;

namespace Mervane.Platform.Tests;

public sealed class UiLoginTests
{
    /// <summary>
    /// Must stay const: InlineData below uses it as an attribute argument for the taken email.
    /// </summary>
    private const string Admin = "admin@demo.test";
    private const string Password = "demo-password";

    [Fact]
    public void The_panel_signs_in_from_the_keyboard()
    {
        using var device = new Device();
        device.Run(withInterface: true);
        device.World.Frames(3);
        UILogin panel = device.Login!;
        Assert.True(panel.isShown);
        Assert.True(panel.logInContainer!.activeSelf);
        Assert.False(panel.signInContainer!.activeSelf);
        Assert.True(panel.email!.isFocused);
        Assert.Equal(InputField.ContentType.Password, panel.password!.contentType);

        // Keys types into the focused field, so the order matters: email, Tab to move the focus,
        // then password. An empty text sends the key alone.
        device.Keys(Admin);
        device.Keys("", KeyCode.Tab);
        Assert.True(panel.password.isFocused);
        device.Keys(Password);
        Assert.Equal((Admin, Password), (panel.email.text, panel.password.text));
        // One bullet for each character, 13 here, while text still holds the real password, as the
        // line above checks.
        Assert.Equal(new string('•', Password.Length), panel.password.displayedText);

        device.Keys("", KeyCode.Enter);
        Assert.True(device.Popup.Showing(PopupType.WAIT, "Connexion"));
        device.Settle();
        Assert.Equal(Admin, device.Server.userLogged!.email);
        Assert.False(panel.isShown);

        // signed out, the panel comes back refilled with the login only
        device.Server.ForceLogout();
        device.World.Frames(2);
        Assert.True(panel.isShown);
        Assert.Equal(("", ""), (panel.email.text, panel.password.text));
        Assert.True(panel.email.isFocused);
    }

    [Fact]
    public void A_refused_sign_in_refills_the_form_with_the_email()
    {
        using var device = new Device();
        device.Run(withInterface: true);
        device.World.Frames(3);
        UILogin panel = device.Login!;
        panel.email!.text = Admin;
        panel.password!.text = "wrong-password";
        panel.Connect();
        device.Settle();
        Assert.True(device.Popup.Showing(PopupType.OK, "Mauvais login ou mot de passe. Merci de réessayer"));
        Assert.True(panel.isShown);
        // The email stays so that it need not be typed again; only the password is emptied.
        Assert.Equal((Admin, ""), (panel.email.text, panel.password.text));
    }

    /// <summary>
    /// An empty field is reported before a mismatch: with both passwords empty they are equal, yet
    /// the message asks for all fields. With "pw" and an empty confirmation the message is that
    /// they differ, and so it is for "pw" and "PW", since case counts. The last row passes the
    /// form's checks and is refused because the address already has an account.
    /// </summary>
    [Theory]
    [InlineData("", "Garnier", "ines@chantier.test", "pw", "pw", UILogin.AllFieldsRequired)]
    [InlineData("Inès", "Garnier", "ines@chantier.test", "", "", UILogin.AllFieldsRequired)]
    [InlineData("Inès", "Garnier", "ines@chantier.test", "pw", "", UILogin.PasswordsDiffer)]
    [InlineData("Inès", "Garnier", "ines@chantier.test", "pw", "PW", UILogin.PasswordsDiffer)]
    [InlineData("A", "B", Admin, "pw", "pw", UILogin.EmailTaken)]
    public void Account_form_checks_its_fields_and_reports_a_taken_email(string first, string last, string mail, string pass, string confirm, string message)
    {
        using var device = new Device();
        device.Run(withInterface: true);
        device.World.Frames(3);
        UILogin panel = device.Login!;
        panel.ShowCreateAccount(true);
        Assert.True(panel.signInFirstName!.isFocused);
        (panel.signInFirstName.text, panel.signInLastName!.text, panel.signInEmail!.text) = (first, last, mail);
        (panel.signInPassword!.text, panel.signInConfirmPassword!.text) = (pass, confirm);
        panel.CreateAccount();
        device.Settle();
        Assert.True(device.Popup.Showing(PopupType.OK, message));
        Assert.Null(device.Server.userLogged);
        // A refusal must leave the form filled in, so that the user can correct one field.
        Assert.Equal(mail, panel.signInEmail.text);
    }

    [Fact]
    public void A_new_account_signs_in_at_once_and_a_failure_is_logged_with_its_status()
    {
        using var device = new Device();
        device.Run(withInterface: true);
        device.World.Frames(3);
        UILogin panel = device.Login!;
        panel.ShowCreateAccount(true);
        // Times = 1 uses the fault up on the first attempt, so the second creation below reaches
        // the platform.
        device.Fault(new FaultRule { Method = "POST", Path = "users", Status = 500, Body = "panne", Times = 1 });
        (panel.signInFirstName!.text, panel.signInLastName!.text, panel.signInEmail!.text) = ("Inès", "Garnier", "ines@chantier.test");
        (panel.signInPassword!.text, panel.signInConfirmPassword!.text) = ("s3cret!", "s3cret!");
        panel.CreateAccount();
        device.Settle();
        Assert.True(device.Popup.Showing(PopupType.OK, UILogin.CreationFailed));
        Assert.True(device.Logged("Error while creating account (500) : panne"));

        // switching forms empties the account fields
        panel.ShowCreateAccount(false);
        panel.ShowCreateAccount(true);
        // Only the email is checked here, but the whole form is filled again below, as a missing
        // field would stop the creation.
        Assert.Equal("", panel.signInEmail.text);

        (panel.signInFirstName.text, panel.signInLastName.text, panel.signInEmail.text) = ("Inès", "Garnier", "ines@chantier.test");
        (panel.signInPassword.text, panel.signInConfirmPassword.text) = ("s3cret!", "s3cret!");
        // This time the form is submitted with Enter instead of a direct call, so the key must
        // reach the account form and not the sign-in form.
        device.Keys("", KeyCode.Enter);
        Assert.True(device.Popup.Showing(PopupType.WAIT, UILogin.CreatingAccount));
        device.Settle();
        // Creation goes on into a sign-in without another click. Its waiting popup is gone once
        // the device has settled, so it is looked for in the history.
        Assert.Contains((PopupType.WAIT, "Connexion"), device.Popup.History);
        Assert.Equal("ines@chantier.test", device.Server.userLogged!.email);
        Assert.False(panel.isShown);
    }

    [Theory]
    [InlineData(true, "Un email vous a été envoyé à l'adresse mail admin@demo.test contenant les étapes de réinitialisation de votre mot de passe")]
    [InlineData(false, UILogin.ResetFailed)]
    public void Password_reset_asks_for_the_email_and_reports_the_answer(bool platformAccepts, string message)
    {
        using var device = new Device();
        device.Run(withInterface: true);
        device.World.Frames(3);
        UILogin panel = device.Login!;
        panel.email!.text = Admin;
        // Without the fault the platform accepts the request, and the expected message then quotes
        // the address that was typed.
        if (!platformAccepts)
        {
            device.Fault(new FaultRule { Method = "POST", Path = "forgotPassword", Status = 500 });
        }

        panel.ForgotPassword();
        Assert.True(device.Popup.Showing(PopupType.TEXT_INPUT, UILogin.ResetQuestion));
        // The question opens with the address already typed in the panel, so Yes can be clicked at
        // once.
        Assert.Equal(Admin, device.Popup.InputValue);
        device.Popup.Click(PopupChoice.Yes);
        Assert.True(device.Popup.Showing(PopupType.WAIT, UILogin.ResetSending));
        device.Settle();
        Assert.True(device.Popup.Showing(PopupType.OK, message));

        // the second button only closes the question
        panel.ForgotPassword();
        // No Settle is needed: No must close the question within the click, without going on to
        // the sending popup.
        device.Popup.Click(PopupChoice.No);
        Assert.False(device.Popup.Shown);
    }
}
