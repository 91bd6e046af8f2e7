using System.Globalization;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Platform;
using Mervane.Store;

namespace Mervane.Projects;

/// <summary>
/// The construction site's price summary: the figures the platform computed for its model, with
/// three ratios. The last answer is kept on the device (one per site), so the panel shows the stored
/// figures at once and offline; a fresh answer is asked for after every view load and at each opening.
/// </summary>
public sealed class UIPriceSummary : Singleton<UIPriceSummary>
{
    public const string NotComputed = "NC";
    public const string DateFormat = "dd/MM/yyyy HH:mm";
    public const string ComputationErrorMessage = "Une erreur est survenue lors des calculs, vérifier les informations dans la plateforme !";

    private ProjectManager? _subscribed;

    public Text? lastUpdateDate { get; set; }

    public Text? projectName { get; set; }

    public Text? constructionSiteName { get; set; }

    public Text? totalCost { get; set; }

    public Text? floorArea { get; set; }

    public Text? concreteVolume { get; set; }

    public Text? steelWeight { get; set; }

    public Text? ratioFloorArea { get; set; }

    public Text? ratioConcreteVolume { get; set; }

    public Text? ratioSteelWeight { get; set; }

    public static Project? selectedProject => ProjectManager.Instance?.selectedProject;

    public static View? selectedView => ProjectManager.Instance?.selectedView;

    /// <summary>The summary stored for the selected construction site, or none.</summary>
    public static PriceSummary? localPriceSummary
    {
        get
        {
            string? id = selectedProject?.id;
            return id is null ? null : DatabaseHandler.Instance.GetOne<PriceSummary>(p => p.projectId == id);
        }
    }

    /// <summary>The last request's end, for callers that wait on it.</summary>
    public Task? lastRequest { get; private set; }

    protected override void Awake()
    {
        if (Instance is null)
        {
            Log.Error("Can't init instance !");
        }

        _subscribed = ProjectManager.Instance;
        if (_subscribed is not null)
        {
            _subscribed.onViewSelected += OnViewSelected;
        }

        sceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_subscribed is not null)
        {
            _subscribed.onViewSelected -= OnViewSelected;
        }

        base.OnDestroy();
    }

    /// <summary>Opens (the stored figures at once, then the fresh ones when they come) or closes the panel.</summary>
    public void Show(bool value)
    {
        sceneObject.SetActive(value);
        if (value)
        {
            UpdateDatas();
            GetPriceSummary();
        }
    }

    /// <summary>After each view load: the store is brought up to date, even while the panel is closed.</summary>
    public void OnViewSelected() => GetPriceSummary();

    /// <summary>Fills the labels from the store: the names alone when no summary is stored.</summary>
    public void UpdateDatas()
    {
        Set(projectName, RichText.Escape(selectedView?.name));
        Set(constructionSiteName, RichText.Escape(selectedProject?.name));
        PriceSummary? summary = localPriceSummary;
        if (summary is null)
        {
            foreach (Text? label in new[] { lastUpdateDate, totalCost, floorArea, concreteVolume, steelWeight, ratioFloorArea, ratioConcreteVolume, ratioSteelWeight })
            {
                Set(label, string.Empty);
            }

            return;
        }

        Set(lastUpdateDate, TimeStampUtils.TryStringToDateTime(summary.createdAt, out DateTime created) ? TimeStampUtils.DateToString(created, DateFormat) : string.Empty);
        Set(totalCost, Number(summary.totalCost, 2));
        Set(floorArea, Number(summary.floorArea, 2));
        Set(concreteVolume, Number(summary.concreteVolume, 3));
        Set(steelWeight, Number(MathF.Ceiling(summary.steelWeight), 0));
        Set(ratioFloorArea, Ratio(summary.totalCost, summary.floorArea));
        Set(ratioConcreteVolume, Ratio(summary.totalCost, summary.concreteVolume));
        Set(ratioSteelWeight, Ratio(summary.steelWeight, summary.concreteVolume));
    }

    /// <summary>Asks the platform for the selected site's summary; the answer replaces the stored one.</summary>
    public void GetPriceSummary()
    {
        // without a platform session there is nobody to ask: the stored figures stay
        string? projectId = selectedProject?.id;
        if (projectId is null || ServerManager.Instance is not { isSignedInOnline: true } server)
        {
            return;
        }

        var done = new TaskCompletionSource();
        lastRequest = done.Task;
        bool failed = false;
        server.GetPriceSummary(
            projectId,
            text =>
            {
                if (!failed)
                {
                    Store(projectId, text);
                }

                done.TrySetResult();
            },
            error =>
            {
                failed = true;
                if (!string.IsNullOrEmpty(error))
                {
                    Log.Error(error);
                }

                done.TrySetResult();
            });
    }

    /// <summary>A quotient in 32-bit floats rounded to 2 decimals, or "NC" for a zero divisor.</summary>
    public static string Ratio(float dividend, float divisor) => divisor == 0 ? NotComputed : Number(dividend / divisor, 2);

    /// <summary>A figure rounded (halves to the even neighbour) and written in its shortest form with a point.</summary>
    public static string Number(float value, int decimals) =>
        Math.Round((double)value, decimals, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture);

    // the old summary goes and the new one is written in one transaction: a failed write keeps the old one
    private void Store(string projectId, string text)
    {
        PriceSummary summary;
        try
        {
            summary = DatabaseObject.ParseToDatabaseObject<PriceSummary>(text);
        }
#pragma warning disable CA1031 // an unreadable answer changes nothing
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Error("Can't read the price summary of construction site " + projectId + ": " + e.Message);
            return;
        }

        summary.projectId = projectId;
        try
        {
            DatabaseHandler store = DatabaseHandler.Instance;
            store.RunInTransaction(() =>
            {
                store.GetOne<PriceSummary>(p => p.projectId == projectId)?.delete();
                summary.save(false);
            });
        }
#pragma warning disable CA1031 // a store that cannot be written keeps the summary it had
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Error("Can't store the price summary of construction site " + projectId + ": " + e.Message);
            return;
        }

        if (!this.IsAlive())
        {
            return;
        }

        UpdateDatas();
        if (sceneObject.activeInHierarchy && summary.error)
        {
            UIPopup.Instance?.Show(ProjectManager.Localized(ComputationErrorMessage), UIPopup.TypeInformation.OK);
        }
    }

    private static void Set(Text? label, string text)
    {
        if (label is not null)
        {
            label.text = text;
        }
    }
}

/// <summary>The button that opens the price summary.</summary>
public sealed class UIPriceSummaryButton : Behaviour
{
    public void Open() => UIPriceSummary.Instance?.Show(true);
}
