/*
 * Lets a tap give an element a done or not done status, outlines done elements while avancements
 * are shown, and sends a view's avancements as a named report. The UI manager passes show, hide,
 * refresh and reload on through the events of AvancementManager; a handler subscribes when it is
 * initialised, so it has to exist before an event is raised to react to it. A tap saves the
 * record, adds it to the selected view's list, then has the handler read it back and redraw. A
 * report goes from the name prompt through an optional picture to the server call.
 */
using System.Collections;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Platform;
using Mervane.Projects;
using Mervane.Store;
using Mervane.Viewer;

namespace Mervane.Records;

/// <summary>
/// The component on an element that has an avancement: it holds the avancement and outlines the element in green
/// while avancements are shown and the work is done.
/// </summary>
public sealed class AvancementHandler : Behaviour
{
    /// <summary>
    /// Null once a reload finds no row for it; the next tap on the element then makes a new record.
    /// </summary>
    public Avancement? avancement { get; set; }

    /// <summary>
    /// White whenever no outline is drawn, so it differs from the black NoOutline marker that
    /// UpdateOutline compares against.
    /// </summary>
    public Color outlineColor { get; private set; } = Color.white;

    /// <summary>
    /// Collected at initialisation, inactive children included. UpdateOutline only checks that the
    /// list is not empty; the outline calls themselves take the scene object.
    /// </summary>
    public List<Renderer>? renderers { get; private set; }

    public bool showing { get; set; }

    public bool init { get; private set; }

    /// <summary>
    /// Can be called again on the same handler, which then takes the new record. It does not
    /// redraw, so the caller raises an event or calls UpdateOutline afterwards.
    /// </summary>
    public void InitWithAvancement(Avancement? value)
    {
        avancement = value;
        init = true;
        renderers = sceneObject.GetComponentsInChildren<Renderer>(true);
        InitEvents();
    }

    public void InitEvents()
    {
        if (AvancementManager.Instance is not { } manager)
        {
            return;
        }

        // Removing before adding keeps one subscription per event however often the handler is
        // initialised; removing a delegate that is not subscribed does nothing. Without it, two
        // initialisations would make each event redraw twice.
        manager.refreshAvancements -= UpdateOutline;
        manager.refreshAvancements += UpdateOutline;
        manager.reloadAvancements -= ReloadAvancement;
        manager.reloadAvancements += ReloadAvancement;
        manager.hideAvancement -= Hide;
        manager.hideAvancement += Hide;
        manager.showAvancements -= Show;
        manager.showAvancements += Show;
    }

    public void Show()
    {
        showing = true;
        UpdateOutline();
    }

    public void Hide()
    {
        showing = false;
        UpdateOutline();
    }

    /// <summary>Redraws the outline now (a done avancement shown: green; anything else: none).</summary>
    public void UpdateOutline()
    {
        // A handler updated before its initialisation collects its renderers and subscribes here;
        // InitWithAvancement does not call back, so there is no recursion.
        if (!init)
        {
            InitWithAvancement(avancement);
        }

        if (renderers is null || renderers.Count == 0)
        {
            Log.Warning("The element " + sceneObject.name + " has no renderer to outline");
            return;
        }

        outlineColor = Color.white;
        // With showing true, a done value of true gives green, while false or null gives
        // NoOutline; with showing false the result is NoOutline whatever the status.
        Color color = showing ? UIAvancementManager.ColorForAvancementStatus(avancement?.done) : UIAvancementManager.NoOutline;
        if (color == UIAvancementManager.NoOutline)
        {
            OutlineUtils.ClearOutline(sceneObject, true);
            return;
        }

        outlineColor = color;
        OutlineUtils.OutlineElements(sceneObject, color, null, false);
    }

    /// <summary>Reads the avancement again from the store (none when it is gone), then redraws.</summary>
    public void ReloadAvancement()
    {
        string? id = avancement?.id;
        // A missing id gives null without a query. Once null, the avancement stays null on later
        // reloads until InitWithAvancement or the setter gives another one.
        avancement = string.IsNullOrEmpty(id) ? null : DatabaseHandler.Instance.GetOne<Avancement>(a => a.id == id);
        UpdateOutline();
    }

    public void LogAvancement() => Log.Info(avancement?.ToJSON() ?? "null");

    protected override void OnEnable()
    {
        // Before initialisation there is nothing to draw. Afterwards the shown state is taken from
        // the current selection mode, not from the value left when the object was disabled.
        if (init)
        {
            showing = SelectionManager.Instance?.currentSelectionMode == SelectionManager.SelectionModes.Avancement;
            UpdateOutline();
        }
    }

    protected override void OnDestroy()
    {
        // The manager's events hold a reference to the handler; left subscribed, a destroyed
        // handler would still be called at the next event.
        if (AvancementManager.Instance is { } manager)
        {
            manager.refreshAvancements -= UpdateOutline;
            manager.reloadAvancements -= ReloadAvancement;
            manager.hideAvancement -= Hide;
            manager.showAvancements -= Show;
        }
    }
}

/// <summary>The avancement kind's record manager: the status the taps give and the outline colour rule.</summary>
public sealed class UIAvancementManager : UILocalisation3dManager
{
    public static readonly Color Done = new(0, 1, 0, 1);
    /// <summary>
    /// Serves as a marker for clearing the outline: UpdateOutline compares with it and never draws
    /// this black.
    /// </summary>
    public static readonly Color NoOutline = new(0, 0, 0, 1);


    /// <summary>
    /// The instance is held in the current world's statics, so another world gets its own manager
    /// and its own chosen status.
    /// </summary>
    public static UIAvancementManager Instance => FindOrCreate(ref W._instance, nameof(UIAvancementManager));

    /// <summary>The status the next taps give: true done, false not done.</summary>
    public bool avancementStatus { get; set; } = true;

    public void SetAvancementStatus(bool status) => avancementStatus = status;

    /// <summary>Green for done; black (no outline) for not done or not set.</summary>
    public static Color ColorForAvancementStatus(bool? status) => status == true ? Done : NoOutline;

    public override void LoadAllLocalisations3d()
    {
        // The handlers are created once for as long as init stays true; later calls return here,
        // and elements tapped since then get their handler from SelectAvancement.
        if (init)
        {
            return;
        }

        AvancementManager.Instance?.CreateAvancementsHandlers();
        init = true;
    }

    public override void DisplayLocalisations3d()
    {
        isShowing = true;
        // Must come before RaiseShow: handlers subscribe while they are created, and one created
        // after the event would keep showing false and draw nothing.
        LoadAllLocalisations3d();
        AvancementManager.Instance?.RaiseShow();
    }

    public override void HideLocalisations3d()
    {
        isShowing = false;
        AvancementManager.Instance?.RaiseHide();
    }

    public override void RefreshAllLocalisations3d() => AvancementManager.Instance?.RaiseRefresh();

    public override void ReloadAllLocalisations3d() => AvancementManager.Instance?.RaiseReload();

    public override void DisplayLocalisation3dPanel(bool newLocalisation3d) => Log.Error("This function is not handled");

    public override void HideUI()
    {
    }

    public override void ResizeLocalisation3d(StateReflection.StateType state)
    {
    }

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public UIAvancementManager? _instance;
    }
}

/// <summary>
/// The Avancement mode works as a brush: each tap on an element gives it an avancement with the chosen status
/// (made when the element has none) and saves it. It also sends the view's avancements as a named report.
/// </summary>
public sealed class AvancementManager : Singleton<AvancementManager>
{
    public const string NothingToSendText = "Aucun avancement à envoyer";
    public const string SendingText = "Envoi de l'avancement sur la plateforme";
    public const string NotSavedText = "L'avancement n'a pas pu être enregistré sur l'appareil. Vérifiez la place libre, puis réessayez.";

    public Avancement? currentAvancement { get; set; }

    public Element? selectedElement { get; set; }

    /// <summary>
    /// Handlers subscribe to these four events in InitEvents. An event can only be invoked inside
    /// its declaring class, hence the Raise methods that UIAvancementManager calls.
    /// </summary>
    public event Action? refreshAvancements;

    public event Action? reloadAvancements;

    public event Action? hideAvancement;

    public event Action? showAvancements;

    public View? currentSubProject => ProjectManager.Instance?.selectedView;

    internal void RaiseRefresh() => refreshAvancements?.Invoke();

    internal void RaiseReload() => reloadAvancements?.Invoke();

    internal void RaiseHide() => hideAvancement?.Invoke();

    internal void RaiseShow() => showAvancements?.Invoke();

    /// <summary>A handler on the element of every avancement of the shown view.</summary>
    public void CreateAvancementsHandlers()
    {
        // Without a selected view the loop runs over an empty list. Records whose element is not
        // in the store, or has no active object in the scene, are logged and skipped, and the rest
        // still get handlers.
        foreach (Avancement avancement in currentSubProject?.avancements ?? [])
        {
            string? elementId = avancement.elementId;
            Element? element = DatabaseHandler.Instance.GetOne<Element>(e => e.id == elementId);
            if (element is null)
            {
                Log.Error("Element null, can't add avancement");
                continue;
            }

            SceneObject? elementObject = UILocalisation3dPinManager<Annotation, AnnotationHandler>.ElementObject(element.id);
            if (elementObject is null || !elementObject.activeInHierarchy)
            {
                Log.Error("Can't find element with id " + element.id);
                continue;
            }

            // If two avancements name the same element, the second reuses the first one's handler
            // and replaces its record, so the last in the list is the one shown.
            elementObject.GetOrAddComponent<AvancementHandler>().InitWithAvancement(avancement);
        }
    }

    /// <summary>The tap of the Avancement mode.</summary>
    public void SelectAvancement(RaycastHit hit)
    {
        SceneObject? hitObject = hit.sceneObject;
        ElementHandler? elementHandler = hitObject?.GetComponentInParent<ElementHandler>(true);
        if (hitObject is null || elementHandler is null)
        {
            Log.Error("Can't select avancement on this object (only on element) " + (hitObject?.name ?? "null"));
            return;
        }

        selectedElement = elementHandler.element;
        currentAvancement = null;
        // The search goes up the parents, so a tap on a child part finds the handler placed on the
        // element's object.
        AvancementHandler? handler = hitObject.GetComponentInParent<AvancementHandler>(true);

        // a handler whose avancement was removed counts as none
        if (handler?.avancement is { } existing)
        {
            Log.Info("Select an old avancement");
            currentAvancement = existing;
        }
        else
        {
            (System.Numerics.Vector3 pinCoor, System.Numerics.Vector3 pinRot) = PinPose.FromHit(hit);
            handler ??= hitObject.GetOrAddComponent<AvancementHandler>();
            currentAvancement = new Avancement(selectedElement?.id, currentSubProject?.id, null, pinCoor, pinRot, null, string.Empty, null, null, null, null);
            handler.InitWithAvancement(currentAvancement);
            // Set by hand because a handler added now has missed the show event raised when the
            // mode was displayed.
            handler.showing = true;
            handler.UpdateOutline();
        }

        // Kept so that a refused save can put the old status back on the record in memory.
        bool? before = currentAvancement.done;
        // The tap sets the chosen status and does not toggle: with true chosen, tapping a done
        // element leaves it done.
        currentAvancement.done = UIAvancementManager.Instance.avancementStatus;
        if (!AnnotationManager.Save(currentAvancement))
        {
            // A new record stays on its handler after a refused save, so another tap finds it
            // there and tries to save the same one again.
            currentAvancement.done = before;
            Popups.Show(RecordWrites.Told(NotSavedText), PopupType.OK);
            handler.UpdateOutline();
            return;
        }

        // The comparison by id keeps a repeated tap from listing the same avancement twice in the
        // view.
        if (currentSubProject is { } view && !view.avancements.Any(a => a.id == currentAvancement.id))
        {
            view.avancements = [.. view.avancements, currentAvancement];
        }

        // Reading the row back makes the outline follow what the store holds; this is also the
        // redraw that shows the new status.
        handler.ReloadAvancement();
    }

    /// <summary>Asks for a report name and sends the view's avancements, with a top-view picture when asked.</summary>
    public void SendReport(View subproject, bool withScreenshot)
    {
        ArgumentNullException.ThrowIfNull(subproject);
        // The list is taken before the name prompt opens, and this same array is sent once a name
        // is accepted.
        Avancement[] avancements = subproject.AllViewAvancements(false);
        if (avancements.Length == 0)
        {
            Popups.Show(PlatformTexts.Localized(NothingToSendText), PopupType.OK);
            return;
        }

        Popups.Service?.ShowTextInput(PlatformTexts.Localized(AnnotationManager.ReportNameText), name =>
        {
            if (name is null)
            {
                Popups.Hide();
                return;
            }

            if (name.Length == 0 || ServerManager.HasControlCharacter(name))
            {
                // Closing this message starts SendReport again, which collects the avancements
                // anew and asks for another name.
                Popups.Show(PlatformTexts.Localized(name.Length == 0 ? AnnotationManager.EmptyNameText : ServerManager.ReportNameControlText), PopupType.OK, _ => SendReport(subproject, withScreenshot));
                return;
            }

            if (withScreenshot)
            {
                Popups.Wait(PlatformTexts.Localized(SendingText));
                TakeScreenShot(subproject, name, avancements).LogFailure();
            }
            else
            {
                Send(subproject, name, null, avancements).LogFailure();
            }
        }, string.Empty, string.Empty, string.Empty, false);
    }

    /// <summary>Makes the top-view picture, then sends; a picture that cannot be made ends in the failure popup.</summary>
    public async Task TakeScreenShot(View subproject, string inputText, Avancement[] avancements)
    {
        string fileName;
        try
        {
            // The instance is read inside the lambda, so a missing view or a failed capture throws
            // within Write and ends in the catch below.
            fileName = await ReportPictures.Write(AvancementReport.staticPictureFolder, "avancements2dTopView_", () => IsometricView.Instance!.AvancementScreenShot());
        }
        catch (Exception e) when (ReportPictures.IsPictureFailure(e))
        {
            Log.Error("The report picture could not be made: " + e.Message);
            OnError(default);
            return;
        }

        // Kept outside the try, so an exception while sending is not taken for a picture failure.
        await Send(subproject, inputText, fileName, avancements);
    }

    public void OnAvancementsSent() => Popups.Show(PlatformTexts.Localized(AnnotationManager.ReportSentText), PopupType.OK);

    /// <summary>The failure popup, unless the platform client already told the user why in a popup of its own.</summary>
    public void OnError(ServerManager.WebError error)
    {
        if (error.isAlreadyHandled)
        {
            return;
        }

        Popups.Show(ServerManager.ReportFailureText(error) ?? PlatformTexts.Localized(AnnotationManager.ReportFailedText), PopupType.OK);
    }

    /// <summary>
    /// A null file name means a report without a picture. Null project or view ids are sent as
    /// empty strings.
    /// </summary>
    private async Task Send(View subproject, string name, string? fileName, Avancement[] avancements)
    {
        if (ServerManager.Instance is not { } server)
        {
            OnError(default);
            return;
        }

        WebResult result = await server.SendAvancementsAsync(subproject.projectId ?? string.Empty, subproject.id ?? string.Empty, name, fileName, avancements);
        if (result.success)
        {
            OnAvancementsSent();
        }
        else if (result.error is { } error)
        {
            OnError(error);
        }
    }
}

/// <summary>Report pictures written as PNG under unique "locale_" names in their kind's folder.</summary>
internal static class ReportPictures
{
    /// <summary>Takes the picture, writes it and releases it; answers the file name. A failed write leaves no file.</summary>
    public static async Task<string> Write(string folder, string kind, Func<Task<Texture2D>> take)
    {
        Texture2D picture = await take();
        try
        {
            byte[] png = picture.EncodeToPNG();
            string seconds = TimeStampUtils.CurrentTimeStamp().ToString(System.Globalization.CultureInfo.InvariantCulture);
            // For example, kind "avancements2dTopView_" and a time stamp of 1000 pass the local
            // mark followed by "avancements2dTopView_1000" to NewLocalName. The invariant culture
            // keeps the number's form the same under any device language.
            string name = PictureFiles.NewLocalName(folder, Localisation3dWithPicture.localMark + kind + seconds, ".png");
            try
            {
                // An empty result means the file was not written; throwing turns it into the same
                // path as an exception, so the caller handles one kind of failure.
                if (FileSystem.SaveTextureInPersistentDataPath(png, folder, name).Length == 0)
                {
                    throw new IOException("The picture " + name + " could not be written");
                }
            }
            catch
            {
                // Removes what a broken write may have left, then passes the first exception on
                // unchanged.
                Delete(folder, name);
                throw;
            }

            return name;
        }
        finally
        {
            // Runs on success and on failure alike, since the texture taken for the report belongs
            // to this method.
            EngineObject.DestroyImmediate(picture);
        }
    }

    public static void Delete(string folder, string? name)
    {
        try
        {
            PictureFiles.Delete(folder, name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Logged and not thrown: Write calls this while handling an exception, and a second
            // one from here would replace the cause.
            Log.Warning("The picture " + name + " could not be removed: " + e.Message);
        }
    }

    /// <summary>
    /// Lack of memory is let through to the caller; every other exception counts as a picture that
    /// could not be made.
    /// </summary>
    public static bool IsPictureFailure(Exception e) => e is not OutOfMemoryException;
}
