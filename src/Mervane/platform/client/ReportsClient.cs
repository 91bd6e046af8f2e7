using Mervane.Engine;
using Mervane.Frame;
using Mervane.Store;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using WebError = Mervane.Platform.ServerManager.WebError;

namespace Mervane.Platform;

/// <summary>Where a report send is, told to the caller that shows it (the wait popup of the send).</summary>
public enum ReportStage
{
    /// <summary>The records are counted and the report made: the caller's popup text is the one the lines below go under.</summary>
    Started,

    /// <summary>A record picture goes: <see cref="ReportProgress.sent"/> of <see cref="ReportProgress.total"/>.</summary>
    Picture,

    /// <summary>The record pictures are sent: the popup text is the one of the start again.</summary>
    PicturesDone,

    /// <summary>The report itself is being made and sent.</summary>
    Generating,
}

/// <summary>A step of a report send of the kind ("annotations", "avancements", "reservations").</summary>
public readonly record struct ReportProgress(string kind, ReportStage stage, int sent = 0, int total = 0);

/// <summary>
/// How a report send ended: its outcome, and the text (a key of the table) of the OK popup the caller shows
/// first when the send ended with one of its own (offline, not validated, a refused picture, an empty report).
/// </summary>
public readonly record struct ReportEnd(WebResult result, string? popup = null);

/// <summary>Where the send again of a report an earlier run left unfinished is.</summary>
public enum ResendStage
{
    /// <summary>Being sent.</summary>
    Sending,

    /// <summary>Accepted by the platform.</summary>
    Sent,

    /// <summary>It did not reach the platform: the next sync sends it.</summary>
    Waiting,

    /// <summary>It failed and will not be sent again by itself.</summary>
    NotSent,
}

/// <summary>A step of the send again of the unfinished report named <paramref name="name"/>; the ending stages carry the send's end.</summary>
public readonly record struct ResendProgress(string name, ResendStage stage, ReportEnd end = default);

/// <summary>
/// Report upload: for each kind, the record pictures one per request (each renamed to the platform's name),
/// then the report pictures, then the report form with the records as a JSON array. Each send is one flow over
/// its own <see cref="ReportSend"/>; the kinds differ by their row in the table of kinds. The flow tells where it
/// is through the caller's progress and answers how it ended; it shows nothing itself.
/// </summary>
public sealed class ReportsClient : PlatformClient
{
    // Per kind, the report whose last send did not end with its acceptance, with the data folder it was read from.
    private (string Folder, Dictionary<string, UnfinishedReport> Reports)? _unfinished;

    // Per kind sent in steps (annotations, avancements, reservations), the latest send: the report state of the
    // kind is its own, so an earlier send whose next step comes after it started ends there (see Overtaken).
    private readonly Dictionary<string, ReportSend> _latestSends = new(StringComparer.Ordinal);

    // Per kind, the ids of the records the last accepted report of the kind went without.
    private readonly Dictionary<string, string[]> _leftOut = new(StringComparer.Ordinal);

    // The kinds whose report an earlier run left being sent, not yet sent again by this one.
    private readonly HashSet<string> _interrupted = new(StringComparer.Ordinal);

    private bool _resending;

    public ReportsClient(PlatformTransport transport, SignInClient signIn)
        : base(transport, signIn)
    {
    }

    /// <summary>
    /// Raised with the form key of the kind ("annotations", "avancements", "reservations", "readings",
    /// "testSites") once a report was accepted, before the send answers: the record managers reload their pins
    /// from it.
    /// </summary>
    public event Action<string>? onReportUploaded;

    /// <summary>
    /// The ids of the records that the last accepted report of the kind ("annotations", "reservations") went
    /// without because their picture was refused or could not be read; empty when it took them all.
    /// </summary>
    public IReadOnlyList<string> LeftOut(string kind) => _leftOut.TryGetValue(kind, out string[]? ids) ? ids : [];

    /// <summary>The report the latest send of the kind ("annotations", "avancements", "reservations") is sending; none before its records are counted.</summary>
    public Report? Sending(string kind) => _latestSends.TryGetValue(kind, out ReportSend? send) ? send.report : null;

    // ---------------------------------------------------------------- the kinds

    // What tells one kind's send from another's. The pictures' routes are relative to the view's route; a kind
    // without record-picture route sends no record picture, one without report-picture route no report picture.
    private sealed record Kind(
        string key,
        string recordName,
        string? recordPictureRoute = null,
        string? reportPictureRoute = null,
        bool modelPicture = false,
        bool keepAtStart = false,
        bool keepAtReport = false,
        bool formatRenamed = false,
        bool formatAtReport = false,
        bool generationLine = false,
        bool offlineBeforeReportPicture = false,
        string skippingLog = "",
        string recordsVerbose = "",
        string reportPictureVerbose = "",
        string modelPictureVerbose = "",
        string uploadedVerbose = "",
        string failedText = "",
        string reportPictureFailedText = "",
        Func<string?, string?>? nameOnFailedRename = null,
        Func<IReadOnlyList<Localisation3d>, string>? json = null,
        Func<Report>? makeReport = null,
        Action<Report, IReadOnlyList<Localisation3d>>? setRecords = null)
    {
        /// <summary>Sent in steps, with a report of its own that a newer send of the kind overtakes.</summary>
        public bool stepped => makeReport is not null;

        public string Json(IReadOnlyList<Localisation3d> records) => json is null ? JsonConvert.SerializeObject(records) : json(records);
    }

    private static readonly Kind Annotations = new(
        "annotations", "annotation",
        recordPictureRoute: EventManager.ANNOTATIONS_PICTURES,
        reportPictureRoute: EventManager.ANNOTATIONS_REPORTS_PICTURES,
        modelPicture: true,
        keepAtStart: true,
        formatAtReport: true,
        generationLine: true,
        offlineBeforeReportPicture: true,
        skippingLog: "Skipping an annotation that failed to be send",
        recordsVerbose: "OnAnnotationPicturesUploaded",
        reportPictureVerbose: "OnAnnotationReportPictureUploaded",
        modelPictureVerbose: "OnAnnotationReportModelPictureUploaded",
        uploadedVerbose: "OnAnnotationUploaded",
        failedText: ServerManager.AnnotationsFailedText,
        reportPictureFailedText: ServerManager.AnnotationReportPictureFailedText,
        nameOnFailedRename: _ => null,
        makeReport: () => new AnnotationReport(),
        setRecords: (report, records) => ((AnnotationReport)report).annotations = records.Cast<Annotation>().ToArray());

    private static readonly Kind Avancements = new(
        "avancements", "avancement",
        reportPictureRoute: EventManager.AVANCEMENTS_REPORTS_PICTURES,
        keepAtReport: true,
        formatAtReport: true,
        reportPictureVerbose: "OnAvancementReportPictureUploaded",
        uploadedVerbose: "OnAvancementUploaded",
        failedText: ServerManager.AvancementsFailedText,
        reportPictureFailedText: ServerManager.AvancementReportPictureFailedText,
        nameOnFailedRename: _ => string.Empty,
        makeReport: () => new AvancementReport(),
        setRecords: (report, records) => ((AvancementReport)report).avancements = records.Cast<Avancement>().ToArray());

    private static readonly Kind Reservations = new(
        "reservations", "reservation",
        recordPictureRoute: EventManager.RESERVATIONS_PICTURES,
        reportPictureRoute: EventManager.RESERVATIONS_REPORTS_PICTURES,
        keepAtStart: true,
        formatRenamed: true,
        offlineBeforeReportPicture: true,
        skippingLog: "Skipping a reservation that failed to be send",
        recordsVerbose: "OnReservationPicturesUploaded",
        reportPictureVerbose: "OnReservationPicturesUploaded",
        uploadedVerbose: "OnReservationUploaded",
        failedText: ServerManager.ReservationsFailedText,
        reportPictureFailedText: ServerManager.ReservationReportPictureFailedText,
        nameOnFailedRename: name => name,
        makeReport: () => new ReservationReport(),
        setRecords: (report, records) => ((ReservationReport)report).reservations = records.Cast<Reservation>().ToArray());

    private static readonly Kind Readings = new("readings", "compteur", uploadedVerbose: "OnCompteurUploaded");

    // The test sites go with "" as the id of every site and result and as every result's site id, in the posted JSON only.
    private static readonly Kind TestSites = new("testSites", "test site", uploadedVerbose: "OnTestSiteUploaded", json: TestSitesJson);

    private static string TestSitesJson(IReadOnlyList<Localisation3d> records)
    {
        var array = new JArray();
        foreach (TestSite site in records.Cast<TestSite>())
        {
            JObject json = JObject.FromObject(site);
            json["id"] = string.Empty;
            var results = new JArray();
            foreach (TestResult result in site.results)
            {
                JObject resultJson = JObject.FromObject(result);
                resultJson["id"] = string.Empty;
                resultJson["testSiteId"] = string.Empty;
                results.Add(resultJson);
            }

            json["results"] = results;
            array.Add(json);
        }

        return array.ToString(Formatting.None);
    }

    // One send of a report: what it sends and where it stands. The records are the report's as they are now
    // (those left out removed); the picture names are the report's, the platform's once it took them.
    private sealed class ReportSend(Kind kind, string projectId, string viewId, string name, IEnumerable<Localisation3d> given, string? pictureFileName, string? modelPictureFileName)
    {
        public Kind kind { get; } = kind;

        public string projectId { get; } = projectId;

        public string viewId { get; } = viewId;

        public string name { get; } = name;

        public Localisation3d[] given { get; } = given.ToArray();

        public string contributor { get; set; } = string.Empty;

        public List<Localisation3d> records { get; set; } = [];

        public string? pictureFileName { get; set; } = pictureFileName;

        public string? modelPictureFileName { get; set; } = modelPictureFileName;

        /// <summary>The report of a kind sent in steps, made once the records are counted.</summary>
        public Report? report { get; set; }

        /// <summary>The client-made id the platform knows the report by, once the send started.</summary>
        public string? id { get; set; }

        /// <summary>The interrupted report of an earlier run sent again: it keeps its id and what it was made of.</summary>
        public bool resuming { get; init; }

        /// <summary>The records this send's report goes without (their picture did not go).</summary>
        public List<string> leftOut { get; } = [];

        public void SetRecords(List<Localisation3d> kept)
        {
            records = kept;
            if (report is not null)
            {
                kind.setRecords!(report, kept);
            }
        }

        public void SetPicture(bool model, string? fileName)
        {
            if (model)
            {
                modelPictureFileName = fileName;
            }
            else
            {
                pictureFileName = fileName;
            }

            if (report is not null)
            {
                if (model)
                {
                    report.modelPictureFileName = fileName;
                }
                else
                {
                    report.pictureFileName = fileName;
                }
            }
        }
    }

    // ---------------------------------------------------------------- the sends

    /// <summary>The annotation report: success once the platform accepted it, with the annotations it went without.</summary>
    public Task<ReportEnd> SendAnnotationsAsync(string projectId, string subProjectId, string annotationReportName, string? pictureFileName, string? modelPictureFileName, Annotation[] annotations, IProgress<ReportProgress>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(annotations);
        return SendAsync(new ReportSend(Annotations, projectId, subProjectId, annotationReportName, annotations, pictureFileName, modelPictureFileName), progress);
    }

    /// <summary>The avancement report: success once the platform accepted it.</summary>
    public Task<ReportEnd> SendAvancementsAsync(string projectId, string subProjectId, string avancementReportName, string? avancementReportPictureFileName, Avancement[] avancements, IProgress<ReportProgress>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(avancements);
        return SendAsync(new ReportSend(Avancements, projectId, subProjectId, avancementReportName, avancements, avancementReportPictureFileName, null), progress);
    }

    /// <summary>The reservation report: success once the platform accepted it, with the reservations it went without.</summary>
    public Task<ReportEnd> SendReservationsAsync(string projectId, string subProjectId, string reservationReportName, string? reservationReportPictureFileName, Reservation[] reservations, IProgress<ReportProgress>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(reservations);
        return SendAsync(new ReportSend(Reservations, projectId, subProjectId, reservationReportName, reservations, reservationReportPictureFileName, null), progress);
    }

    /// <summary>The compteur report: one request, success once the platform accepted it.</summary>
    public Task<ReportEnd> SendCompteursAsync(string projectId, string subProjectId, string compteurReportName, string? compteurReportPictureFileName, Compteur[] compteurs)
    {
        ArgumentNullException.ThrowIfNull(compteurs);
        return SendAsync(new ReportSend(Readings, projectId, subProjectId, compteurReportName, compteurs, compteurReportPictureFileName, null), null);
    }

    /// <summary>The test-site report: one request, success once the platform accepted it.</summary>
    public Task<ReportEnd> SendTestSitesAsync(string projectId, string subProjectId, string testSiteReportName, string? testSiteReportPictureFileName, TestSite[] testSites)
    {
        ArgumentNullException.ThrowIfNull(testSites);
        return SendAsync(new ReportSend(TestSites, projectId, subProjectId, testSiteReportName, testSites, testSiteReportPictureFileName, null), null);
    }

    // The whole send: a send that ended in a failure is no longer being sent (it keeps its id for a send of the
    // same report by the user); one that a newer send overtook leaves that to the newer one.
    private async Task<ReportEnd> SendAsync(ReportSend send, IProgress<ReportProgress>? progress)
    {
        ReportEnd end = await RunAsync(send, progress);
        if (end.result.error is { superseded: false } && UnfinishedReports.TryGetValue(send.kind.key, out UnfinishedReport? unfinished) && unfinished.sending)
        {
            unfinished.sending = false;
            SaveUnfinishedReports();
        }

        return end;
    }

    private async Task<ReportEnd> RunAsync(ReportSend send, IProgress<ReportProgress>? progress)
    {
        Kind kind = send.kind;
        if (kind.stepped)
        {
            _latestSends[kind.key] = send;
            send.report = null;
        }

        if (!PlatformTransport.HasInternet())
        {
            return Offline();
        }

        // not signed in online: the sign-in first, then the send again
        if (!signIn.isSignedInOnline)
        {
            WebResult signedIn = await signIn.AutoLoginAsync();
            return signedIn.success ? await RunAsync(send, progress) : new ReportEnd(signedIn);
        }

        if (Oversized(send, kind.Json(send.given)) is { } tooLarge)
        {
            return tooLarge;
        }

        Unfinished(send);
        send.contributor = Contributor();
        List<Localisation3d> toSend = [];
        if (kind.keepAtStart)
        {
            (List<Localisation3d> kept, toSend) = Keep(send.given, kind.recordName);
            send.records = kept;
        }
        else
        {
            send.records = [.. send.given];
        }

        if (kind.stepped)
        {
            Report report = kind.makeReport!();
            report.name = send.name;
            report.contributor = send.contributor;
            report.pictureFileName = send.pictureFileName;
            report.modelPictureFileName = send.modelPictureFileName;
            send.report = report;
            send.SetRecords(send.records);
            progress?.Report(new ReportProgress(kind.key, ReportStage.Started));
        }

        if (kind.recordPictureRoute is not null && await RecordPicturesAsync(send, toSend, progress) is { } ended)
        {
            return ended;
        }

        if (kind.reportPictureRoute is not null && await ReportPicturesAsync(send) is { } stopped)
        {
            return stopped;
        }

        return await ReportAsync(send, progress);
    }

    // The record pictures, one after the other; each answer is handled before the next picture goes. A refused
    // picture leaves its record out; a failure of the platform ends the send, to be tried again with every record.
    private async Task<ReportEnd?> RecordPicturesAsync(ReportSend send, List<Localisation3d> toSend, IProgress<ReportProgress>? progress)
    {
        Kind kind = send.kind;
        var waiting = new Queue<Localisation3d>(toSend);
        while (waiting.Count > 0)
        {
            if (Overtaken(send) is { } overtaken)
            {
                return overtaken;
            }

            var record = (Localisation3dWithPicture)waiting.Dequeue();
            progress?.Report(new ReportProgress(kind.key, ReportStage.Picture, send.records.Count - waiting.Count, send.records.Count));
            WebResult<WebRequest> uploaded = await UploadPictureAsync(PictureRoute(send, kind.recordPictureRoute!), record.pictureFileName!, record.GetPictureDatas());
            if (Answered(send, uploaded) is { } failed)
            {
                return failed;
            }

            WebRequest request = uploaded.value!;
            Verbose(kind.recordsVerbose, request);
            if (Saving(request, () => RecordPictureAnswer(send, record, request)) is { } ended)
            {
                return ended;
            }
        }

        if (Overtaken(send) is { } last)
        {
            return last;
        }

        progress?.Report(new ReportProgress(kind.key, ReportStage.PicturesDone));
        return null;
    }

    private ReportEnd? RecordPictureAnswer(ReportSend send, Localisation3dWithPicture sending, WebRequest request)
    {
        if (!HasAnswer(request))
        {
            return null;
        }

        Dictionary<string, string>? pictures = request.responseCode == 200 ? PicturesOf(request) : null;
        if (pictures is null)
        {
            if (IsNotValidated(request))
            {
                return NotValidated(request);
            }

            if (request.responseCode is < 200 or >= 300 and not (>= 400 and < 500))
            {
                Log.Error("The platform failed on a record picture (" + request.responseCode + "): the report is not sent");
                return new ReportEnd(WebResult.Failed(new WebError(request) { isAlreadyHandled = true }), send.kind.failedText);
            }

            // refused (4xx), or accepted in a form that does not read: the record is left out
            send.SetRecords(send.records.Where(r => r.id != sending.id).ToList());
            if (sending.id is not null)
            {
                send.leftOut.Add(sending.id);
            }

            Log.Error(send.kind.skippingLog);
            return null;
        }

        foreach ((string sent, string given) in pictures)
        {
            if (send.records.OfType<Localisation3dWithPicture>().FirstOrDefault(r => r.pictureFileName == sent) is not { } record)
            {
                continue;
            }

            bool renamed = record.SetNewPictureFileName(given);
            record.save(false);
            if (renamed && send.kind.formatRenamed)
            {
                record.FormatDateForServer();
            }
        }

        return null;
    }

    // The top-view picture, then (annotations) the perspective.
    private async Task<ReportEnd?> ReportPicturesAsync(ReportSend send)
    {
        Kind kind = send.kind;
        if (kind.offlineBeforeReportPicture && (Overtaken(send) ?? OfflineNow()) is { } before)
        {
            return before;
        }

        if (await ReportPictureAsync(send, model: false) is { } top)
        {
            return top;
        }

        if (!kind.modelPicture)
        {
            return null;
        }

        return OfflineNow() ?? await ReportPictureAsync(send, model: true);
    }

    // Uploads a report picture when it has a name and handles its answer. A picture that an earlier send of the
    // same report already gave the platform is not sent again: it takes its name.
    private async Task<ReportEnd?> ReportPictureAsync(ReportSend send, bool model)
    {
        Kind kind = send.kind;
        string? fileName = model ? send.modelPictureFileName : send.pictureFileName;
        if (string.IsNullOrEmpty(fileName))
        {
            return Overtaken(send);
        }

        if (UnfinishedReports.TryGetValue(kind.key, out UnfinishedReport? unfinished) && unfinished.uploadedPictures.TryGetValue(fileName, out string? known))
        {
            send.SetPicture(model, known);
            return Overtaken(send);
        }

        WebResult<WebRequest> uploaded = await UploadPictureAsync(PictureRoute(send, kind.reportPictureRoute!), fileName, send.report!.GetPictureDatas(fileName));
        if (Answered(send, uploaded) is { } failed)
        {
            return failed;
        }

        WebRequest request = uploaded.value!;
        Verbose(model ? kind.modelPictureVerbose : kind.reportPictureVerbose, request);
        return Saving(request, () => ReportPictureAnswer(send, request, fileName, model));
    }

    // The answer of a report picture: the send ends at a refusal or an answer that does not read. A picture
    // named in the answer takes the platform's name locally; when that rename fails the kind says what name the
    // report keeps.
    private ReportEnd? ReportPictureAnswer(ReportSend send, WebRequest request, string fileName, bool model)
    {
        if (!HasAnswer(request))
        {
            return null;
        }

        Dictionary<string, string>? pictures = request.responseCode == 200 ? PicturesOf(request) : null;
        if (pictures is null)
        {
            return IsNotValidated(request)
                ? NotValidated(request)
                : new ReportEnd(WebResult.Failed(new WebError(request) { isAlreadyHandled = true }), send.kind.reportPictureFailedText);
        }

        Report report = send.report!;
        if (pictures.TryGetValue(fileName, out string? given))
        {
            bool renamed = report.RenameFile(fileName, given);
            send.SetPicture(model, renamed ? given : send.kind.nameOnFailedRename!(fileName));
            report.save(false);
            if (renamed && UnfinishedReports.TryGetValue(send.kind.key, out UnfinishedReport? unfinished))
            {
                unfinished.uploadedPictures[fileName] = given;
                SaveUnfinishedReports();
            }
        }
        else
        {
            Log.Error("There was an error pushing this report picture " + report);
        }

        return null;
    }

    // The report form, once the pictures went.
    private async Task<ReportEnd> ReportAsync(ReportSend send, IProgress<ReportProgress>? progress)
    {
        Kind kind = send.kind;
        if (kind.stepped && send.records.Count == 0)
        {
            Log.Error("All " + kind.key + " that needed to be pushed failed pushing their pictures");
            return new ReportEnd(WebResult.Failed(new WebError(true)), kind.failedText);
        }

        if (kind.keepAtReport)
        {
            send.SetRecords(Keep(send.records, kind.recordName).Kept);
        }

        if (kind.generationLine)
        {
            progress?.Report(new ReportProgress(kind.key, ReportStage.Generating));
        }

        if (kind.formatAtReport)
        {
            foreach (Localisation3d record in send.records)
            {
                record.FormatDateForServer();
            }
        }

        Dictionary<string, string> form = ReportForm(send, kind.Json(send.records));
        byte[] body = WebForm.EncodeUrl(form);
        if (Oversized(send, body.Length) is { } tooLarge)
        {
            return tooLarge;
        }

        var headers = new Dictionary<string, string>();
        if (send.id is not null)
        {
            headers[ServerManager.UploadIdHeader] = send.id;
        }

        WebResult<WebRequest> posted = await transport.PostBodyAsync(ReportRoute(send), body, ServerManager.FormContentType, form.GetType().Name, headers, upload: true);
        if (!posted.success)
        {
            return new ReportEnd(posted.Plain());
        }

        Finished(kind.key, send.id);
        _leftOut[kind.key] = [.. send.leftOut];
        if (transport.logWebRequests)
        {
            Log.Info(kind.uploadedVerbose + " Finished! Text received: " + posted.value!.text);
        }

        onReportUploaded?.Invoke(kind.key);
        return new ReportEnd(new WebResult { leftOut = _leftOut[kind.key] });
    }

    // The end of a picture upload that did not answer: the client stopped, the request failed, or a newer send
    // of the kind started meanwhile.
    private ReportEnd? Answered(ReportSend send, WebResult<WebRequest> uploaded) =>
        uploaded.stopped ? new ReportEnd(WebResult.Stopped)
        : uploaded.error is { } error ? new ReportEnd(WebResult.Failed(error))
        : Overtaken(send);

    // The handling of an answer whose changes could not be written here (a full or read-only disk): the send
    // fails, nothing is lost.
    private static ReportEnd? Saving(WebRequest request, Func<ReportEnd?> handle)
    {
        try
        {
            return handle();
        }
        catch (Exception e) when (StorageFaults.IsStorageFailure(e))
        {
            Log.Error("The answer of a picture upload could not be saved: " + e);
            return new ReportEnd(WebResult.Failed(new WebError(request.url, request.method, e.Message)));
        }
    }

    // When a newer send of the same kind started: the kind's report state is the newer one's, so this send ends
    // here, as superseded, and says nothing to the user (the newer send tells its own outcome). Its records stay
    // as they are on the device.
    private ReportEnd? Overtaken(ReportSend send)
    {
        if (!send.kind.stepped || (_latestSends.TryGetValue(send.kind.key, out ReportSend? latest) && ReferenceEquals(latest, send)))
        {
            return null;
        }

        Log.Warning("A newer " + send.kind.key + " report send started: the earlier one stops without sending its report");
        return new ReportEnd(WebResult.Failed(new WebError(true) { superseded = true }));
    }

    // Offline: the offline popup and the empty error.
    private static ReportEnd Offline() => new(WebResult.Failed(new WebError(false)), ServerManager.InternetRequiredText);

    private static ReportEnd? OfflineNow() => PlatformTransport.HasInternet() ? null : Offline();

    private static ReportEnd NotValidated(WebRequest request)
    {
        Log.Error("This user is not verified by MVN, report is not accessible");
        return new ReportEnd(WebResult.Failed(new WebError(request) { isAlreadyHandled = true }), ServerManager.NotVerifiedText);
    }

    // The records whose element is stored, and among them those with a local picture to upload (a record
    // without picture name has nothing to upload but stays in the report).
    private static (List<Localisation3d> Kept, List<Localisation3d> ToSend) Keep(IEnumerable<Localisation3d> records, string kind)
    {
        var kept = new List<Localisation3d>();
        var toSend = new List<Localisation3d>();
        foreach (Localisation3d record in records)
        {
            if (record.GetElement() is null)
            {
                Log.Error("Element null, can't send " + kind);
                continue;
            }

            kept.Add(record);
            if (record is Localisation3dWithPicture withPicture && withPicture.IsLocal() && !string.IsNullOrEmpty(withPicture.pictureFileName))
            {
                toSend.Add(record);
            }
        }

        return (kept, toSend);
    }

    // The report form: the records, the contributor, the name and the picture names.
    private Dictionary<string, string> ReportForm(ReportSend send, string recordsJson)
    {
        var form = new Dictionary<string, string>
        {
            [send.kind.key] = recordsJson,
            ["contributor"] = send.report?.contributor ?? Contributor(),
            ["name"] = send.name,
            ["pictureFileName"] = send.pictureFileName ?? string.Empty,
        };
        if (send.kind.modelPicture)
        {
            form["modelPictureFileName"] = send.modelPictureFileName ?? string.Empty;
        }

        form["reportTypeId"] = string.Empty;
        return form;
    }

    // A report whose form is larger than the platform takes is refused here, before anything of it is sent (the
    // platform would cut the connection before reading it): the error is the platform's 413 of a too large upload.
    private ReportEnd? Oversized(ReportSend send, string recordsJson) => Oversized(send, WebForm.EncodeUrl(ReportForm(send, recordsJson)).Length);

    private static ReportEnd? Oversized(ReportSend send, long bytes)
    {
        if (bytes <= ServerManager.MaxReportBytes)
        {
            return null;
        }

        Log.Error("The report is " + bytes + " bytes long, more than the platform takes (" + ServerManager.MaxReportBytes + "): not sent");
        return new ReportEnd(WebResult.Failed(new WebError(ServerConfig.API + ReportRoute(send), "POST", 413, string.Empty)));
    }

    // ---------------------------------------------------------------- reports left unfinished

    /// <summary>
    /// Sends again, each under its own id, the reports that an earlier run of the program left in the middle of
    /// their send (it stopped before the platform's answer came): run once the construction sites were fetched,
    /// at the start and at each sync. Each is sent once; one that did not reach the platform (no connection) waits
    /// for the next sync. <paramref name="told"/> hears how each goes, <paramref name="progress"/> the steps of
    /// each send.
    /// </summary>
    public void ResendInterrupted(IProgress<ResendProgress>? told, IProgress<ReportProgress>? progress)
    {
        if (_resending)
        {
            return;
        }

        _ = UnfinishedReports;
        if (_interrupted.Count > 0)
        {
            WebResults.InBackground(ResendInterruptedAsync(told, progress));
        }
    }

    private async Task ResendInterruptedAsync(IProgress<ResendProgress>? told, IProgress<ReportProgress>? progress)
    {
        _resending = true;
        try
        {
            foreach (string kind in _interrupted.ToList())
            {
                if (!UnfinishedReports.TryGetValue(kind, out UnfinishedReport? unfinished) || !unfinished.sending || unfinished.projectId is null
                    || unfinished.viewId is null || unfinished.recordIds is null)
                {
                    _interrupted.Remove(kind);
                    continue;
                }

                if (!PlatformTransport.HasInternet() || !signIn.isSignedInOnline || transport.stopped)
                {
                    return;
                }

                string name = unfinished.name ?? string.Empty;
                Log.Info("Sending again the " + kind + " report \"" + name + "\" that the last run left unfinished");
                told?.Report(new ResendProgress(name, ResendStage.Sending));
                ReportEnd end = await SendAsync(Resend(kind, unfinished), progress);
                WebResult result = end.result;
                if (result.stopped || transport.stopped)
                {
                    return;
                }

                if (result.error is { responseCode: 0, answerLost: false, isAlreadyHandled: false } && !PlatformTransport.HasInternet())
                {
                    // it never reached the platform: the next sync sends it
                    if (UnfinishedReports.TryGetValue(kind, out UnfinishedReport? again))
                    {
                        again.sending = true;
                        SaveUnfinishedReports();
                    }

                    told?.Report(new ResendProgress(name, ResendStage.Waiting, end));
                    return;
                }

                _interrupted.Remove(kind);
                told?.Report(new ResendProgress(name, result.success ? ResendStage.Sent : ResendStage.NotSent, end));
            }
        }
        finally
        {
            _resending = false;
        }
    }

    // The interrupted report sent again: its records as stored now, its pictures when the platform or the device
    // still has them.
    private static ReportSend Resend(string kind, UnfinishedReport unfinished)
    {
        string projectId = unfinished.projectId!, viewId = unfinished.viewId!, name = unfinished.name ?? string.Empty;
        T[] Records<T>()
            where T : DatabaseObject, new() =>
            unfinished.recordIds!.Select(id => DatabaseHandler.Instance.GetOne<T>(r => r.id == id)).OfType<T>().ToArray();
        string? Picture(string folder, string? fileName) =>
            string.IsNullOrEmpty(fileName) ? null
            : unfinished.uploadedPictures.ContainsKey(fileName) || File.Exists(Path.Combine(AppPaths.PrivateDataPath, folder, fileName)) ? fileName
            : null;
        switch (kind)
        {
            case "annotations":
                return new ReportSend(Annotations, projectId, viewId, name, Records<Annotation>(), Picture(AnnotationReport.staticPictureFolder, unfinished.pictureFileName),
                    Picture(AnnotationReport.staticPictureFolder, unfinished.modelPictureFileName)) { resuming = true };
            case "avancements":
                return new ReportSend(Avancements, projectId, viewId, name, Records<Avancement>(), Picture(AvancementReport.staticPictureFolder, unfinished.pictureFileName), null) { resuming = true };
            case "reservations":
                return new ReportSend(Reservations, projectId, viewId, name, Records<Reservation>(), Picture(ReservationReport.staticPictureFolder, unfinished.pictureFileName), null) { resuming = true };
            case "readings":
                return new ReportSend(Readings, projectId, viewId, name, Records<Compteur>(), unfinished.pictureFileName, null) { resuming = true };
            default:
                TestSite[] sites = Records<TestSite>();
                foreach (TestSite site in sites)
                {
                    site.fetchSubDatas(true, false, null);
                }

                return new ReportSend(TestSites, projectId, viewId, name, sites, unfinished.pictureFileName, null) { resuming = true };
        }
    }

    // The report of this kind that the send is about: the unfinished one when it is the same report (same place,
    // name and records) or the interrupted one sent again, else a new one with a new id. It counts as being sent
    // until the send ends: a run that stops meanwhile leaves it to be sent again by the next one.
    private void Unfinished(ReportSend send)
    {
        string kind = send.kind.key;
        string key = string.Join("\n", new[] { send.projectId, send.viewId, send.name }.Concat(send.given.Select(r => r.id ?? string.Empty)));
        if (!UnfinishedReports.TryGetValue(kind, out UnfinishedReport? unfinished) || (unfinished.key != key && !send.resuming))
        {
            unfinished = new UnfinishedReport { key = key };
            UnfinishedReports[kind] = unfinished;
        }

        if (!send.resuming)
        {
            unfinished.projectId = send.projectId;
            unfinished.viewId = send.viewId;
            unfinished.name = send.name;
            unfinished.recordIds = send.given.Select(r => r.id ?? string.Empty).ToArray();
            unfinished.pictureFileName = send.pictureFileName;
            unfinished.modelPictureFileName = send.modelPictureFileName;
        }

        unfinished.sending = true;
        send.id = unfinished.id;
        SaveUnfinishedReports();
    }

    // The report accepted under this id is no longer unfinished; a newer report of the kind, started meanwhile,
    // keeps its own id.
    private void Finished(string kind, string? id)
    {
        if (id is not null && UnfinishedReports.TryGetValue(kind, out UnfinishedReport? unfinished) && unfinished.id == id)
        {
            UnfinishedReports.Remove(kind);
            SaveUnfinishedReports();
        }
    }

    // The unfinished reports of the data folder, read once per folder; an unreadable file counts as none.
    private Dictionary<string, UnfinishedReport> UnfinishedReports
    {
        get
        {
            string folder = AppPaths.PrivateDataPath;
            if (_unfinished is { } known && known.Folder == folder)
            {
                return known.Reports;
            }

            var reports = new Dictionary<string, UnfinishedReport>(StringComparer.Ordinal);
            _interrupted.Clear();
            string path = Path.Combine(folder, ServerManager.UnfinishedReportsFileName);
            try
            {
                if (File.Exists(path) && JsonConvert.DeserializeObject<Dictionary<string, UnfinishedReport>>(File.ReadAllText(path)) is { } read)
                {
                    foreach ((string kind, UnfinishedReport report) in read)
                    {
                        reports[kind] = report;

                        // still being sent when the run that wrote it stopped
                        if (report.sending)
                        {
                            _interrupted.Add(kind);
                        }
                    }
                }
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                Log.Warning("The unfinished reports could not be read: " + e);
            }

            _unfinished = (folder, reports);
            return reports;
        }
    }

    // Written whole under a temporary name, then moved into place; a failure only costs the ids of a later run.
    private void SaveUnfinishedReports()
    {
        string path = Path.Combine(AppPaths.PrivateDataPath, ServerManager.UnfinishedReportsFileName);
        try
        {
            string part = path + ".part";
            File.WriteAllText(part, JsonConvert.SerializeObject(UnfinishedReports));
            AppPaths.OwnerOnlyFile(part);
            File.Move(part, path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The unfinished reports could not be saved: " + e);
        }
    }

    private sealed class UnfinishedReport
    {
        /// <summary>What makes it the same report: construction site, view, name and record ids.</summary>
        public string key { get; set; } = string.Empty;

        /// <summary>The client-made id the platform knows the report by.</summary>
        public string id { get; set; } = Guid.NewGuid().ToString("N");

        /// <summary>Report pictures the platform accepted, by their local name: their platform name.</summary>
        public Dictionary<string, string> uploadedPictures { get; set; } = new(StringComparer.Ordinal);

        /// <summary>True from the start of a send to its end: still true when read at start, the send was interrupted.</summary>
        public bool sending { get; set; }

        /// <summary>What the report is sent again with: construction site, view, name, records (in order) and the local names of its pictures.</summary>
        public string? projectId { get; set; }

        public string? viewId { get; set; }

        public string? name { get; set; }

        public string[]? recordIds { get; set; }

        public string? pictureFileName { get; set; }

        public string? modelPictureFileName { get; set; }
    }

    private static bool HasAnswer(WebRequest request) => request.responseCode != 0;

    private static bool IsNotValidated(WebRequest request) =>
        request.responseCode == 402 || (request.responseCode != 200 && request.text == ServerManager.NotVerifiedBody);

    // The "pictures" object of an accepted upload: the body is a JSON string whose text is an object. None when
    // the answer does not have that form.
    private static Dictionary<string, string>? PicturesOf(WebRequest request)
    {
        try
        {
            string? inner = JSONParser.Deserialize<string>(request.data ?? []);
            if (inner is null || JSONParser.DeserializeObject<JToken>(inner) is not JObject answer || answer["pictures"] is not JObject pictures)
            {
                return null;
            }

            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (JProperty member in pictures.Properties())
            {
                if (member.Value.Type != JTokenType.String)
                {
                    return null;
                }

                map[member.Name] = (string)member.Value!;
            }

            return map;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // One picture in one multipart request. No answer and 401 take the failure handling of every request (the
    // offline switch, or one new sign-in and one send again); any other answer is the upload's.
    private async Task<WebResult<WebRequest>> UploadPictureAsync(string route, string fileName, byte[] bytes)
    {
        var form = new WebForm();
        form.AddBinaryData(fileName, bytes, fileName, "image/png");
        (byte[] body, string contentType) = form.Encode();
        var request = new WebRequest(ServerConfig.Url(route), "POST", body, contentType);
        request.SetRequestHeader(ServerManager.UploadIdHeader, PictureUploadId(route, fileName, bytes));
        transport.Authorize(request);
        if (transport.logWebRequests)
        {
            Log.Info("POST on " + request.url + " values " + nameof(WebForm));
        }

        for (bool resent = false; ; resent = true)
        {
            await transport.Track(transport.SendRawAsync(request));
            if (transport.stopped)
            {
                return WebResult<WebRequest>.Stopped;
            }

            if (request.responseCode == 0 || request.error == WebRequest.ConnectionRefusedText)
            {
                // no answer: the platform is asked whether it is there; the send ends and tells what happened
                WebError unanswered = await transport.UnansweredUploadAsync(request);
                return transport.stopped ? WebResult<WebRequest>.Stopped : WebResult<WebRequest>.Failed(unanswered);
            }

            if (request.responseCode != 401)
            {
                return WebResult<WebRequest>.Ok(request);
            }

            // after a new sign-in the picture goes once more
            if (await transport.HandleFailureAsync(request, signInOn401: !resent) is { } error)
            {
                return WebResult<WebRequest>.Failed(error);
            }

            if (transport.stopped)
            {
                return WebResult<WebRequest>.Stopped;
            }

            request = Again(request);
        }
    }

    // The same upload with the current token.
    private WebRequest Again(WebRequest first)
    {
        var request = new WebRequest(first.url, first.method, first.body, first.GetRequestHeader("Content-Type"));
        foreach ((string name, string value) in first.requestHeaders)
        {
            request.SetRequestHeader(name, value);
        }

        transport.Authorize(request);
        return request;
    }

    // The same picture sent to the same route gets the same id, however often it is sent.
    private static string PictureUploadId(string route, string fileName, byte[] bytes)
    {
        using var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        hash.AppendData(System.Text.Encoding.UTF8.GetBytes(route + "\n" + fileName + "\n"));
        hash.AppendData(bytes);
        return "picture-" + Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    private void Verbose(string name, WebRequest request)
    {
        if (transport.logWebRequests)
        {
            Log.Info(name + " Finished! Text received: " + request.text);
        }
    }

    private string Contributor() => signIn.userLogged?.firstName + " " + signIn.userLogged?.lastName;

    private static string ViewRoute(string projectId, string viewId) =>
        EventManager.PROJECTS_V2 + "/" + PlatformTransport.Segment(projectId) + "/views/" + PlatformTransport.Segment(viewId) + "/";

    private static string PictureRoute(ReportSend send, string route) => ViewRoute(send.projectId, send.viewId) + route;

    private static string ReportRoute(ReportSend send) => ViewRoute(send.projectId, send.viewId) + send.kind.key + "/reports";
}
