/*
 * Runs the sign-in panel as one object holding two containers, of which OnEnable and
 * ShowCreateAccount show one and hide the other. Build creates the controls and wires the buttons
 * and Enter to methods that read the fields when they run, hand the text to ServerManager and show
 * progress and outcomes in a popup. OnEnable and ShowCreateAccount both refill the fields with
 * ReloadInput and end by focusing the first one. The active container also decides the Tab order,
 * which Update and FocusFirst read from focusOrder. Fixed labels carry a FixedTextKey, so
 * FollowLanguage can localise them after the panel is built.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;

namespace Mervane.Platform;

/// <summary>
/// The sign-in panel: the sign-in form (e-mail and password) and the account-creation form. It is
/// refilled from the stored login and password, works from the keyboard (the e-mail field has the
/// focus when the panel opens, Tab and Shift+Tab move between fields, Enter submits the form) and
/// reports every result through the popup.
/// </summary>
public sealed class UILogin : Behaviour, ILoginPanel
{
    /// <summary>
    /// These texts are also the keys handed to PlatformTexts.Localized, so rewording one changes
    /// the key being looked up.
    /// </summary>
    public const string ResetQuestion = "Entrez votre email pour réinitialiser votre mot de passe";
    public const string ResetSending = "Envoi de la demande au serveur";
    /// <summary>
    /// ForgotPassword replaces {email} after localisation, with an exact, case-sensitive match, so
    /// a translation must keep the marker unchanged.
    /// </summary>
    public const string ResetSent = "Un email vous a été envoyé à l'adresse mail {email} contenant les étapes de réinitialisation de votre mot de passe";
    public const string ResetFailed = "Une erreur s'est produite durant la réinitialisation de votre mot de passe. Merci de réessayer plus tard.";
    public const string AllFieldsRequired = "Tous les champs sont obligatoires pour créer un compte";
    public const string PasswordsDiffer = "Les mots de passe ne correspondent pas";
    public const string CreatingAccount = "Création du compte";
    public const string EmailTaken = "Cet email est déjà utilisé";
    public const string CreationFailed = "Une erreur s'est produite durant la création de votre compte. Merci de réessayer plus tard.";

    public SceneObject? logInContainer { get; set; }

    public InputField? email { get; set; }

    public InputField? password { get; set; }

    public UiSprite? defaultPictureImage { get; set; }

    /// <summary>
    /// In member names, signIn stands for the account-creation form and logIn for the e-mail and
    /// password form; CreateAccount likewise calls ServerManager.SignIn.
    /// </summary>
    public SceneObject? signInContainer { get; set; }

    public InputField? signInFirstName { get; set; }

    public InputField? signInLastName { get; set; }

    public InputField? signInEmail { get; set; }

    public InputField? signInPassword { get; set; }

    public InputField? signInConfirmPassword { get; set; }

    public Image? signInPicture { get; set; }

#pragma warning disable CA1819 // the picked picture's bytes, sent whole with the account
    /// <summary>
    /// Null means no picture; CreateAccount passes the value on as it is, and ReloadInput clears it
    /// together with the picture shown, so the two stay in step.
    /// </summary>
    public byte[]? signInPictureBytes { get; set; }
#pragma warning restore CA1819

    /// <summary>
    /// False as well when a parent object is inactive, even after Show(true).
    /// </summary>
    public bool isShown => sceneObject.activeInHierarchy;

    /// <summary>The fields of the form shown, in Tab order.</summary>
    public IReadOnlyList<InputField> focusOrder => signInContainer is { activeSelf: true }
        ? Present(signInFirstName, signInLastName, signInEmail, signInPassword, signInConfirmPassword)
        : Present(email, password);

    public void Show(bool show) => sceneObject.SetActive(show);

    /// <summary>
    /// Without a ServerManager both credentials come back as empty text, so the sign-in fields are
    /// cleared rather than left as they were. The account-creation fields are emptied in either
    /// case, so switching forms discards what was typed there.
    /// </summary>
    public void ReloadInput()
    {
        (string login, string stored) = ServerManager.Instance?.PanelCredentials() ?? (string.Empty, string.Empty);
        if (email is not null)
        {
            email.text = login;
        }

        if (password is not null)
        {
            password.text = stored;
        }

        foreach (InputField? field in new[] { signInFirstName, signInLastName, signInEmail, signInPassword, signInConfirmPassword })
        {
            if (field is not null)
            {
                field.text = string.Empty;
            }
        }

        if (signInPicture is not null)
        {
            signInPicture.sprite = defaultPictureImage;
        }

        signInPictureBytes = null;
    }

    /// <summary>
    /// A missing field counts as empty text, and nothing is validated here: LogInFromUI receives
    /// whatever the two fields hold.
    /// </summary>
    public void Connect() => ServerManager.Instance?.LogInFromUI(email?.text ?? string.Empty, password?.text ?? string.Empty);

    public void ShowCreateAccount(bool showCreateAccount)
    {
        ReloadInput();
        signInContainer?.SetActive(showCreateAccount);
        logInContainer?.SetActive(!showCreateAccount);
        // Has to follow the two SetActive calls, because focusOrder looks at which container is
        // active: after true the first name gets the focus, after false the e-mail.
        FocusFirst();
    }

    public void ForgotPassword()
    {
        IPopupService? popup = Popups.Service;
        // The service is read once and captured, so the question, the progress display and the
        // final message all go through the same popup. Without a service no question is asked and
        // no request is sent.
        popup?.ShowTextInput(PlatformTexts.Localized(ResetQuestion), typed =>
        {
            // A null answer ends the exchange here, before any request is made.
            if (typed is null)
            {
                popup.Display(false);
                return;
            }

            // Shown before the request starts, so that the message from either callback comes
            // after it and not the other way round.
            popup.LoadingCircular(PlatformTexts.Localized(ResetSending), true);
            ServerManager.Instance?.ForgotPassword(
                typed,
                () => popup.ShowMessage(PlatformTexts.Localized(ResetSent).Replace("{email}", typed, StringComparison.Ordinal), PopupType.OK, false, true),
                _ => popup.ShowMessage(PlatformTexts.Localized(ResetFailed), PopupType.OK, false, true));
        }, string.Empty, string.Empty, email?.text ?? string.Empty, false);
    }

    /// <summary>
    /// Checks run from missing fields to differing passwords, and the first failure shows its
    /// message and returns, so no request leaves with incomplete input. The result then arrives
    /// through one of the two callbacks given to SignIn.
    /// </summary>
    public void CreateAccount()
    {
        string first = signInFirstName?.text ?? string.Empty;
        string last = signInLastName?.text ?? string.Empty;
        string mail = signInEmail?.text ?? string.Empty;
        string pass = signInPassword?.text ?? string.Empty;
        IPopupService? popup = Popups.Service;
        // Only the length counts, with no trimming: a single space passes as a filled field.
        if (first.Length == 0 || last.Length == 0 || mail.Length == 0 || pass.Length == 0)
        {
            popup?.ShowMessage(PlatformTexts.Localized(AllFieldsRequired), PopupType.OK, false, true);
            return;
        }

        // The comparison is exact, so "Abc1" and "abc1" differ. A missing confirmation field reads
        // as empty text and is refused, since the password is known to be non-empty by now.
        if (pass != (signInConfirmPassword?.text ?? string.Empty))
        {
            popup?.ShowMessage(PlatformTexts.Localized(PasswordsDiffer), PopupType.OK, false, true);
            return;
        }

        popup?.LoadingCircular(PlatformTexts.Localized(CreatingAccount), true);
        ServerManager.Instance?.SignIn(first, last, mail, pass, () =>
        {
            // A created account is signed in straight away through the same call as Connect, using
            // the account-creation fields instead of the sign-in ones.
            ServerManager.Instance?.LogInFromUI(signInEmail?.text ?? string.Empty, signInPassword?.text ?? string.Empty);
        }, signInPictureBytes, error =>
        {
            // HTTP 409 (Conflict) is reported as an e-mail already in use and is not logged. Any
            // other code, 500 for instance, shows the general message and logs the code and
            // response text.
            if (error.responseCode == 409)
            {
                popup?.ShowMessage(PlatformTexts.Localized(EmailTaken), PopupType.OK, false, true);
                return;
            }

            popup?.ShowMessage(PlatformTexts.Localized(CreationFailed), PopupType.OK, false, true);
            Log.Error("Error while creating account (" + error.responseCode + ") : " + error.responseText);
        });
    }

    /// <summary>No picture picker on this device: the form keeps the default picture.</summary>
    public void PickImage()
    {
    }

    public void ImagePicked(UiSprite? picture, string? path)
    {
    }

    protected override void OnEnable()
    {
        // Each enabling returns to the sign-in form, even if the panel was left on account
        // creation.
        logInContainer?.SetActive(true);
        signInContainer?.SetActive(false);
        ReloadInput();
        FocusFirst();
    }

    protected override void Update()
    {
        InputState input = World.Current.Input;
        if (!input.GetKeyDown(KeyCode.Tab))
        {
            return;
        }

        IReadOnlyList<InputField> order = focusOrder;
        // An empty list has nothing to focus, and the remainder below would divide by zero.
        if (order.Count == 0)
        {
            return;
        }

        bool back = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        // Stays at -1 when no field has the focus.
        int current = -1;
        for (int i = 0; i < order.Count; i++)
        {
            if (order[i].isFocused)
            {
                current = i;
            }
        }

        // Wraps at both ends. With five fields, Tab on the last gives (4 + 1) % 5 = 0 and
        // Shift+Tab on the first gives (0 + 4) % 5 = 4. Going back adds Count - 1 instead of
        // subtracting 1, because C# would give -1 % 5 = -1, an invalid index. With nothing
        // focused, both directions start at the first field.
        int next = current < 0 ? 0 : (current + (back ? order.Count - 1 : 1)) % order.Count;
        Focus(order[next]);
    }

    /// <summary>Builds the panel on a canvas: both forms, their buttons and keyboard bindings.</summary>
    public static UILogin Build(Transform parent)
    {
        SceneObject root = UiObject.Create("LoginPanel", parent, false);
        root.rectTransform.Stretch();
        Image overlay = root.AddComponent<Image>();
        overlay.color = UiTheme.background;
        // Added before the forms are built, because the button callbacks below are bound to this
        // instance.
        UILogin panel = root.AddComponent<UILogin>();

        SceneObject logIn = Card(root.transform, "LogInContainer", 420);
        Title(logIn.transform, "Connexion", 170);
        panel.email = Field(logIn.transform, "Email", 110, InputField.ContentType.EmailAddress);
        panel.password = Field(logIn.transform, "Mot de passe", 50, InputField.ContentType.Password);
        ButtonAt(logIn.transform, "Se connecter", -20, ButtonStyle.Primary, panel.Connect);
        ButtonAt(logIn.transform, "Mot de passe oublié ?", -80, ButtonStyle.Secondary, panel.ForgotPassword);
        ButtonAt(logIn.transform, "Créer un compte", -140, ButtonStyle.Secondary, () => panel.ShowCreateAccount(true));
        panel.logInContainer = logIn;

        SceneObject signIn = Card(root.transform, "SignInContainer", 620);
        Title(signIn.transform, "Créer un compte", 270);
        // The five fields sit 60 units apart, from 210 down to -30, with the buttons placed below
        // by hand; another field means moving the buttons and checking the card's height of 620.
        panel.signInFirstName = Field(signIn.transform, "Prénom", 210, InputField.ContentType.Standard);
        panel.signInLastName = Field(signIn.transform, "Nom", 150, InputField.ContentType.Standard);
        panel.signInEmail = Field(signIn.transform, "Email", 90, InputField.ContentType.EmailAddress);
        panel.signInPassword = Field(signIn.transform, "Mot de passe", 30, InputField.ContentType.Password);
        panel.signInConfirmPassword = Field(signIn.transform, "Confirmation du mot de passe", -30, InputField.ContentType.Password);
        ButtonAt(signIn.transform, "Créer le compte", -110, ButtonStyle.Primary, panel.CreateAccount);
        ButtonAt(signIn.transform, "Retour", -170, ButtonStyle.Secondary, () => panel.ShowCreateAccount(false));
        signIn.SetActive(false);
        panel.signInContainer = signIn;

        // the program's version stays readable on the sign-in page, in the corner where the shell shows it
        Text version = UiFactory.Label(root.transform, string.Empty, 13, UiTheme.textMuted, TextAnchor.LowerRight, FontStyle.Normal, "Version");
        version.raycastTarget = false;
        version.rectTransform.SetLayout(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-336, 8), new Vector2(-16, 28));
        version.sceneObject.AddComponent<Mervane.Frame.UIVersion>().uiVersion = version;

        // Present skips null fields, so the fields must be assigned before this point to get their
        // Enter binding. The submitted text is ignored because Connect reads both fields itself.
        foreach (InputField field in Present(panel.email, panel.password))
        {
            field.onSubmit.AddListener(_ => panel.Connect());
        }

        // Enter in any of the five fields submits the whole form, so pressing it too early brings
        // up the message that all fields are required.
        foreach (InputField field in Present(panel.signInFirstName, panel.signInLastName, panel.signInEmail, panel.signInPassword, panel.signInConfirmPassword))
        {
            field.onSubmit.AddListener(_ => panel.CreateAccount());
        }

        return panel;
    }

    private void FocusFirst()
    {
        IReadOnlyList<InputField> order = focusOrder;
        // ShowCreateAccount can run while the panel is hidden; the focus is then left alone.
        if (order.Count > 0 && isShown)
        {
            Focus(order[0]);
        }
    }

    /// <summary>
    /// Selects the field's object in the event system, when there is one, then activates the field
    /// itself.
    /// </summary>
    private static void Focus(InputField field)
    {
        EventSystem.current?.SetSelectedSceneObject(field.sceneObject);
        field.ActivateInputField();
    }

    /// <summary>
    /// Keeps the order of the arguments, which is what makes it the Tab order in focusOrder.
    /// </summary>
    private static List<InputField> Present(params InputField?[] fields) => fields.Where(f => f is not null).Select(f => f!).ToList();

    private static SceneObject Card(Transform parent, string name, float height)
    {
        Image card = UiFactory.Panel(parent, UiTheme.surface, -1, name);
        card.rectTransform.sizeDelta = new Vector2(460, height);
        return card.sceneObject;
    }

    /// <summary>
    /// A fixed text of the panel, named by its key: the panel is built before the scene's localisation
    /// table, which <see cref="FollowLanguage"/> then gives to these labels.
    /// </summary>
    private static void FixedText(Text label, string key) => label.sceneObject.AddComponent<FixedTextKey>().key = key;

    /// <summary>Once the scene has its localisation table: the panel's fixed texts show in the interface language and follow its changes.</summary>
    public void FollowLanguage()
    {
        // The argument true includes inactive objects, so the hidden form's labels are localised
        // too.
        foreach (FixedTextKey fixedText in GetComponentsInChildren<FixedTextKey>(true))
        {
            if (fixedText.GetComponent<Text>() is { } label)
            {
                // Puts the key back over the text Build had already passed through
                // PlatformTexts.Localized, before Localize.Fixed takes the label.
                label.text = fixedText.key;
                Localize.Fixed(label);
            }
        }
    }

    private static void Title(Transform parent, string key, float y)
    {
        Text title = UiFactory.Label(parent, PlatformTexts.Localized(key), UiTheme.titleSize, null, TextAnchor.MiddleCenter, FontStyle.Bold, "Title");
        FixedText(title, key);
        title.rectTransform.sizeDelta = new Vector2(380, 40);
        title.rectTransform.anchoredPosition = new Vector2(0, y);
    }

    /// <summary>
    /// The placeholder key serves three purposes: the text to localise, the name given to the
    /// control, and the key kept on the placeholder for FollowLanguage.
    /// </summary>
    private static InputField Field(Transform parent, string placeholderKey, float y, InputField.ContentType type)
    {
        InputField field = UiFactory.InputField(parent, PlatformTexts.Localized(placeholderKey), InputField.LineType.SingleLine, type, placeholderKey);
        if (field.placeholder is Text placeholder)
        {
            FixedText(placeholder, placeholderKey);
        }

        field.rectTransform.sizeDelta = new Vector2(380, UiTheme.controlHeight);
        field.rectTransform.anchoredPosition = new Vector2(0, y);
        return field;
    }

    private static void ButtonAt(Transform parent, string captionKey, float y, ButtonStyle style, Action onClick)
    {
        Button button = UiFactory.Button(parent, PlatformTexts.Localized(captionKey), style, captionKey);
        // The key goes on the caption's own object, not on the button, because FollowLanguage
        // expects the Text beside it.
        if (button.GetComponentInChildren<Text>(true) is { } caption)
        {
            FixedText(caption, captionKey);
        }

        button.rectTransform.sizeDelta = new Vector2(380, UiTheme.controlHeight);
        button.rectTransform.anchoredPosition = new Vector2(0, y);
        button.onClick.AddListener(onClick);
    }
}

/// <summary>The key of a fixed text of the sign-in panel.</summary>
internal sealed class FixedTextKey : Behaviour
{
    /// <summary>
    /// Set right after the component is added, here by FixedText and in UIInstance.Build for its
    /// caption. FollowLanguage searches only beneath the sign-in panel, so a key placed elsewhere
    /// is not picked up by it.
    /// </summary>
    public string key = string.Empty;
}
