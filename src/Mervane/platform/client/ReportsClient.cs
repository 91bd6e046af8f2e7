using System.Globalization;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Records;
using Mervane.Store;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using WebError = Mervane.Platform.ServerManager.WebError;

namespace Mervane.Platform;

/// <summary>
/// Report upload: for each kind, the record pictures one per request (each renamed to the platform's name),
/// then the report pictures, then the report form with the records as a JSON array. The callback forms run
/// the caller's continuation once the report was accepted and the error continuation on a failure; the task
/// forms answer the same outcome.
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

    // The kind whose interrupted report is being sent again (its send keeps the report's id), and whether one is.
    private string? _resuming;
    private bool _resending;

    public ReportsClient(PlatformTransport transport, SignInClient signIn)
        : base(transport, signIn)
    {
    }

    /// <summary>The popup text when an annotation or reservation upload started.</summary>
    public string currentPopUpMessage { get; private set; } = string.Empty;

    public Action? currentlySendingAnnotationCaller { get; private set; }

    public AnnotationReport? currentlySendingAnnotationReport { get; private set; }

    public Action? currentlySendingAvancementCaller { get; private set; }

    public AvancementReport? currentlySendingAvancementReport { get; private set; }

    public Action? currentlySendingReservationCaller { get; private set; }

    public ReservationReport? currentlySendingReservationReport { get; private set; }

    /// <summary>
    /// Raised with the form key of the kind ("annotations", "avancements", "reservations", "readings",
    /// "testSites") once a report was accepted, before the caller's continuation: the record managers reload
    /// their pins from it.
    /// </summary>
    public event Action<string>? onReportUploaded;

    /// <summary>
    /// The ids of the records that the last accepted report of the kind ("annotations", "reservations") went
    /// without because their picture was refused or could not be read; empty when it took them all.
    /// </summary>
    public IReadOnlyList<string> LeftOut(string kind) => _leftOut.TryGetValue(kind, out string[]? ids) ? ids : [];

    // ---------------------------------------------------------------- annotations

    public void SendAnnotations(string projectId, string subProjectId, string annotationReportName, string? pictureFileName, string? modelPictureFileName, Annotation[] annotations, Action? caller, Action<WebError>? errorCallback)
    {
        ArgumentNullException.ThrowIfNull(annotations);
        Action<WebError> send = Latest("annotations", errorCallback);
        currentlySendingAnnotationReport = null;
        if (!ReadyToSend(send, () => SendAnnotations(projectId, subProjectId, annotationReportName, pictureFileName, modelPictureFileName, annotations, caller, errorCallback)))
        {
            return;
        }

        if (Oversized("annotations", projectId, subProjectId, JsonConvert.SerializeObject(annotations), annotationReportName, pictureFileName, modelPictureFileName, true, send))
        {
            return;
        }

        Unfinished("annotations", projectId, subProjectId, annotationReportName, annotations, pictureFileName, modelPictureFileName);
        (List<Annotation> kept, List<Annotation> toSend) = Keep(annotations, "annotation");
        currentlySendingAnnotationCaller = caller;
        currentlySendingAnnotationReport = new AnnotationReport
        {
            annotations = kept.ToArray(),
            name = annotationReportName,
            contributor = Contributor(),
            pictureFileName = pictureFileName,
            modelPictureFileName = modelPictureFileName,
        };
        currentPopUpMessage = Popups.Service?.message ?? string.Empty;
        OnAnnotationPictureUploaded(projectId, subProjectId, toSend, null, null, send);
    }

    /// <summary>Handles the answer of the record picture before (none at the first run), then sends the next one.</summary>
    public void OnAnnotationPictureUploaded(string projectId, string subProjectId, List<Annotation> annotationPicturesToSend, Annotation? sendingAnnotation, WebRequest? request, Action<WebError>? errorCallback)
    {
        AnnotationReport? report = currentlySendingAnnotationReport;
        if (Overtaken("annotations", errorCallback) || report is null)
        {
            return;
        }

        RecordPictureStep(
            projectId, subProjectId, annotationPicturesToSend, sendingAnnotation, request, errorCallback,
            () => report.annotations, a => report.annotations = a, EventManager.ANNOTATIONS_PICTURES,
            "Skipping an annotation that failed to be send", "OnAnnotationPicturesUploaded", ServerManager.AnnotationsFailedText, false, true,
            (next, answer) => OnAnnotationPictureUploaded(projectId, subProjectId, annotationPicturesToSend, next, answer, errorCallback),
            () => OnAnnotationPicturesUploaded(projectId, subProjectId, errorCallback));
    }

    /// <summary>After the record pictures: the top-view picture.</summary>
    public void OnAnnotationPicturesUploaded(string projectId, string subProjectId, Action<WebError>? errorCallback)
    {
        AnnotationReport? report = currentlySendingAnnotationReport;
        if (Overtaken("annotations", errorCallback) || report is null || !OnlineOrTell(errorCallback))
        {
            return;
        }

        UploadReportPicture(projectId, subProjectId, EventManager.ANNOTATIONS_REPORTS_PICTURES, "annotations", report, report.pictureFileName, n => report.pictureFileName = n,
            answer => OnAnnotationReportPictureUploaded(projectId, subProjectId, answer, errorCallback), errorCallback);
    }

    /// <summary>The top view's answer, then the perspective picture.</summary>
    public void OnAnnotationReportPictureUploaded(string projectId, string subProjectId, WebRequest? request, Action<WebError>? errorCallback)
    {
        AnnotationReport? report = currentlySendingAnnotationReport;
        if (Overtaken("annotations", errorCallback) || report is null)
        {
            return;
        }

        Verbose("OnAnnotationReportPictureUploaded", request);
        if (!ReportPictureAnswer("annotations", report, request, report.pictureFileName, n => report.pictureFileName = n, null, ServerManager.AnnotationReportPictureFailedText, errorCallback)
            || !OnlineOrTell(errorCallback))
        {
            return;
        }

        UploadReportPicture(projectId, subProjectId, EventManager.ANNOTATIONS_REPORTS_PICTURES, "annotations", report, report.modelPictureFileName, n => report.modelPictureFileName = n,
            answer => OnAnnotationReportModelPictureUploaded(projectId, subProjectId, answer, errorCallback), errorCallback);
    }

    /// <summary>The perspective's answer, then the report.</summary>
    public void OnAnnotationReportModelPictureUploaded(string projectId, string subProjectId, WebRequest? request, Action<WebError>? errorCallback)
    {
        AnnotationReport? report = currentlySendingAnnotationReport;
        if (Overtaken("annotations", errorCallback) || report is null)
        {
            return;
        }

        Verbose("OnAnnotationReportModelPictureUploaded", request);
        if (!ReportPictureAnswer("annotations", report, request, report.modelPictureFileName, n => report.modelPictureFileName = n, null, ServerManager.AnnotationReportPictureFailedText, errorCallback))
        {
            return;
        }

        if (report.annotations.Length == 0)
        {
            EndEmpty("annotations", ServerManager.AnnotationsFailedText, errorCallback);
            return;
        }

        Popups.Service?.SetMessage(currentPopUpMessage + "\n\n<i>" + PlatformTexts.Localized(ServerManager.ReportGenerationText) + "</i>");
        foreach (Annotation annotation in report.annotations)
        {
            annotation.FormatDateForServer();
        }

        PostReport(projectId, subProjectId, "annotations", JsonConvert.SerializeObject(report.annotations), report.name, report.pictureFileName, report.modelPictureFileName, true,
            OnAnnotationUploaded, currentlySendingAnnotationCaller, errorCallback);
    }

    public void OnAnnotationUploaded(string response, Action? callback) => ReportAccepted("annotations", "OnAnnotationUploaded", response, callback);

    // ---------------------------------------------------------------- avancements

    public void SendAvancements(string projectId, string subProjectId, string avancementReportName, string? avancementReportPictureFileName, Avancement[] avancements, Action? caller, Action<WebError>? errorCallback)
    {
        ArgumentNullException.ThrowIfNull(avancements);
        Action<WebError> send = Latest("avancements", errorCallback);
        currentlySendingAvancementReport = null;
        if (!ReadyToSend(send, () => SendAvancements(projectId, subProjectId, avancementReportName, avancementReportPictureFileName, avancements, caller, errorCallback)))
        {
            return;
        }

        if (Oversized("avancements", projectId, subProjectId, JsonConvert.SerializeObject(avancements), avancementReportName, avancementReportPictureFileName, null, false, send))
        {
            return;
        }

        Unfinished("avancements", projectId, subProjectId, avancementReportName, avancements, avancementReportPictureFileName, null);
        currentlySendingAvancementCaller = caller;
        var report = new AvancementReport
        {
            avancements = avancements.ToArray(),
            name = avancementReportName,
            contributor = Contributor(),
            pictureFileName = avancementReportPictureFileName,
        };
        currentlySendingAvancementReport = report;
        UploadReportPicture(projectId, subProjectId, EventManager.AVANCEMENTS_REPORTS_PICTURES, "avancements", report, report.pictureFileName, n => report.pictureFileName = n,
            answer => OnAvancementReportPictureUploaded(projectId, subProjectId, answer, send), send);
    }

    /// <summary>The top view's answer, then the report of the avancements whose element is stored.</summary>
    public void OnAvancementReportPictureUploaded(string projectId, string subProjectId, WebRequest? request, Action<WebError>? errorCallback)
    {
        AvancementReport? report = currentlySendingAvancementReport;
        if (Overtaken("avancements", errorCallback) || report is null)
        {
            return;
        }

        Verbose("OnAvancementReportPictureUploaded", request);
        if (!ReportPictureAnswer("avancements", report, request, report.pictureFileName, n => report.pictureFileName = n, string.Empty, ServerManager.AvancementReportPictureFailedText, errorCallback))
        {
            return;
        }

        if (report.avancements.Length == 0)
        {
            EndEmpty("avancements", ServerManager.AvancementsFailedText, errorCallback);
            return;
        }

        (List<Avancement> kept, _) = Keep(report.avancements, "avancement");
        foreach (Avancement avancement in kept)
        {
            avancement.FormatDateForServer();
        }

        report.avancements = kept.ToArray();
        PostReport(projectId, subProjectId, "avancements", JsonConvert.SerializeObject(report.avancements), report.name, report.pictureFileName, null, false,
            OnAvancementUploaded, currentlySendingAvancementCaller, errorCallback);
    }

    public void OnAvancementUploaded(string response, Action? callback) => ReportAccepted("avancements", "OnAvancementUploaded", response, callback);

    // ---------------------------------------------------------------- reservations

    public void SendReservations(string projectId, string subProjectId, string reservationReportName, string? reservationReportPictureFileName, Reservation[] reservations, Action? caller, Action<WebError>? errorCallback)
    {
        ArgumentNullException.ThrowIfNull(reservations);
        Action<WebError> send = Latest("reservations", errorCallback);
        currentlySendingReservationReport = null;
        if (!ReadyToSend(send, () => SendReservations(projectId, subProjectId, reservationReportName, reservationReportPictureFileName, reservations, caller, errorCallback)))
        {
            return;
        }

        if (Oversized("reservations", projectId, subProjectId, JsonConvert.SerializeObject(reservations), reservationReportName, reservationReportPictureFileName, null, false, send))
        {
            return;
        }

        Unfinished("reservations", projectId, subProjectId, reservationReportName, reservations, reservationReportPictureFileName, null);
        (List<Reservation> kept, List<Reservation> toSend) = Keep(reservations, "reservation");
        currentlySendingReservationCaller = caller;
        currentlySendingReservationReport = new ReservationReport
        {
            reservations = kept.ToArray(),
            name = reservationReportName,
            contributor = Contributor(),
            pictureFileName = reservationReportPictureFileName,
        };
        currentPopUpMessage = Popups.Service?.message ?? string.Empty;
        OnReservationPictureUploaded(projectId, subProjectId, toSend, null, null, send);
    }

    public void OnReservationPictureUploaded(string projectId, string subProjectId, List<Reservation> reservationPicturesToSend, Reservation? sendingReservation, WebRequest? request, Action<WebError>? errorCallback)
    {
        ReservationReport? report = currentlySendingReservationReport;
        if (Overtaken("reservations", errorCallback) || report is null)
        {
            return;
        }

        RecordPictureStep(
            projectId, subProjectId, reservationPicturesToSend, sendingReservation, request, errorCallback,
            () => report.reservations, r => report.reservations = r, EventManager.RESERVATIONS_PICTURES,
            "Skipping a reservation that failed to be send", "OnReservationPicturesUploaded", ServerManager.ReservationsFailedText, true, true,
            (next, answer) => OnReservationPictureUploaded(projectId, subProjectId, reservationPicturesToSend, next, answer, errorCallback),
            () => OnReservationPicturesUploaded(projectId, subProjectId, errorCallback));
    }

    public void OnReservationPicturesUploaded(string projectId, string subProjectId, Action<WebError>? errorCallback)
    {
        ReservationReport? report = currentlySendingReservationReport;
        if (Overtaken("reservations", errorCallback) || report is null || !OnlineOrTell(errorCallback))
        {
            return;
        }

        UploadReportPicture(projectId, subProjectId, EventManager.RESERVATIONS_REPORTS_PICTURES, "reservations", report, report.pictureFileName, n => report.pictureFileName = n,
            answer => OnReservationReportPictureUploaded(projectId, subProjectId, answer, errorCallback), errorCallback);
    }

    public void OnReservationReportPictureUploaded(string projectId, string subProjectId, WebRequest? request, Action<WebError>? errorCallback)
    {
        ReservationReport? report = currentlySendingReservationReport;
        if (Overtaken("reservations", errorCallback) || report is null)
        {
            return;
        }

        Verbose("OnReservationPicturesUploaded", request);

        // a failed local rename keeps the name the report had
        if (!ReportPictureAnswer("reservations", report, request, report.pictureFileName, n => report.pictureFileName = n, report.pictureFileName, ServerManager.ReservationReportPictureFailedText, errorCallback))
        {
            return;
        }

        if (report.reservations.Length == 0)
        {
            EndEmpty("reservations", ServerManager.ReservationsFailedText, errorCallback);
            return;
        }

        PostReport(projectId, subProjectId, "reservations", JsonConvert.SerializeObject(report.reservations), report.name, report.pictureFileName, null, false,
            OnReservationUploaded, currentlySendingReservationCaller, errorCallback);
    }

    public void OnReservationUploaded(string response, Action? callback) => ReportAccepted("reservations", "OnReservationUploaded", response, callback);

    // ---------------------------------------------------------------- compteurs and test sites

    public void SendCompteurs(string projectId, string subProjectId, string compteurReportName, string? compteurReportPictureFileName, Compteur[] compteurs, Action? caller, Action<WebError>? errorCallback)
    {
        ArgumentNullException.ThrowIfNull(compteurs);
        Action<WebError> failed = Ending("readings", errorCallback);
        if (!ReadyToSend(failed, () => SendCompteurs(projectId, subProjectId, compteurReportName, compteurReportPictureFileName, compteurs, caller, errorCallback)))
        {
            return;
        }

        string json = JsonConvert.SerializeObject(compteurs);
        if (Oversized("readings", projectId, subProjectId, json, compteurReportName, compteurReportPictureFileName, null, false, failed))
        {
            return;
        }

        Unfinished("readings", projectId, subProjectId, compteurReportName, compteurs, compteurReportPictureFileName, null);
        PostReport(projectId, subProjectId, "readings", json, compteurReportName, compteurReportPictureFileName, null, false, OnCompteurUploaded, caller, failed);
    }

    public void OnCompteurUploaded(string response, Action? callback) => ReportAccepted("readings", "OnCompteurUploaded", response, callback);

    /// <summary>The test sites go with "" as the id of every site and result and as every result's site id, in the posted JSON only.</summary>
    public void SendTestSites(string projectId, string subProjectId, string testSiteReportName, string? testSiteReportPictureFileName, TestSite[] testSites, Action? caller, Action<WebError>? errorCallback)
    {
        ArgumentNullException.ThrowIfNull(testSites);
        Action<WebError> failed = Ending("testSites", errorCallback);
        if (!ReadyToSend(failed, () => SendTestSites(projectId, subProjectId, testSiteReportName, testSiteReportPictureFileName, testSites, caller, errorCallback)))
        {
            return;
        }

        var array = new JArray();
        foreach (TestSite site in testSites)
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

        string sitesJson = array.ToString(Formatting.None);
        if (Oversized("testSites", projectId, subProjectId, sitesJson, testSiteReportName, testSiteReportPictureFileName, null, false, failed))
        {
            return;
        }

        Unfinished("testSites", projectId, subProjectId, testSiteReportName, testSites, testSiteReportPictureFileName, null);
        PostReport(projectId, subProjectId, "testSites", sitesJson, testSiteReportName, testSiteReportPictureFileName, null, false, OnTestSitesUploaded, caller, failed);
    }

    public void OnTestSitesUploaded(string response, Action? callback) => ReportAccepted("testSites", "OnTestSiteUploaded", response, callback);

    // ---------------------------------------------------------------- awaitable forms

    /// <summary>The annotation report (see <see cref="SendAnnotations"/>): success once the platform accepted it.</summary>
    public Task<WebResult> SendAnnotationsAsync(string projectId, string subProjectId, string annotationReportName, string? pictureFileName, string? modelPictureFileName, Annotation[] annotations) =>
        OutcomeWithLeftOut("annotations", (caller, error) => SendAnnotations(projectId, subProjectId, annotationReportName, pictureFileName, modelPictureFileName, annotations, caller, error));

    /// <summary>The avancement report (see <see cref="SendAvancements"/>): success once the platform accepted it.</summary>
    public Task<WebResult> SendAvancementsAsync(string projectId, string subProjectId, string avancementReportName, string? avancementReportPictureFileName, Avancement[] avancements) =>
        Outcome((caller, error) => SendAvancements(projectId, subProjectId, avancementReportName, avancementReportPictureFileName, avancements, caller, error));

    /// <summary>The reservation report (see <see cref="SendReservations"/>): success once the platform accepted it.</summary>
    public Task<WebResult> SendReservationsAsync(string projectId, string subProjectId, string reservationReportName, string? reservationReportPictureFileName, Reservation[] reservations) =>
        OutcomeWithLeftOut("reservations", (caller, error) => SendReservations(projectId, subProjectId, reservationReportName, reservationReportPictureFileName, reservations, caller, error));

    /// <summary>The compteur report (see <see cref="SendCompteurs"/>): success once the platform accepted it.</summary>
    public Task<WebResult> SendCompteursAsync(string projectId, string subProjectId, string compteurReportName, string? compteurReportPictureFileName, Compteur[] compteurs) =>
        Outcome((caller, error) => SendCompteurs(projectId, subProjectId, compteurReportName, compteurReportPictureFileName, compteurs, caller, error));

    /// <summary>The test-site report (see <see cref="SendTestSites"/>): success once the platform accepted it.</summary>
    public Task<WebResult> SendTestSitesAsync(string projectId, string subProjectId, string testSiteReportName, string? testSiteReportPictureFileName, TestSite[] testSites) =>
        Outcome((caller, error) => SendTestSites(projectId, subProjectId, testSiteReportName, testSiteReportPictureFileName, testSites, caller, error));

    // ---------------------------------------------------------------- shared steps

    // The awaitable outcome of a kind with record pictures: on success, with the records its report went without.
    private Task<WebResult> OutcomeWithLeftOut(string kind, Action<Action, Action<WebError>> run)
    {
        var outcome = new TaskCompletionSource<WebResult>();
        run(() => outcome.TrySetResult(new WebResult { leftOut = LeftOut(kind) }), error => outcome.TrySetResult(WebResult.Failed(error)));
        return outcome.Task;
    }

    // Offline: the offline popup and the empty error. Not signed in online: the sign-in first, then the send
    // again; a failed sign-in reaches the send's error continuation.
    private bool ReadyToSend(Action<WebError>? errorCallback, Action again)
    {
        if (!OnlineOrTell(errorCallback))
        {
            return false;
        }

        if (!signIn.isSignedInOnline)
        {
            WebResults.Deliver(signIn.AutoLoginAsync(), again, error => errorCallback?.Invoke(error));
            return false;
        }

        return true;
    }

    // Makes this send the latest of its kind; answers the error continuation its steps carry, by which a step
    // knows the send it belongs to.
    private Action<WebError> Latest(string kind, Action<WebError>? errorCallback)
    {
        var send = new ReportSend(Ending(kind, errorCallback));
        _latestSends[kind] = send;
        return send.Fail;
    }

    // True when the step belongs to a send that a newer send of the same kind overtook: the kind's report
    // state is the newer one's, so this send ends here, as superseded, and says nothing to the user (the newer
    // send tells its own outcome). Its records stay as they are on the device.
    private bool Overtaken(string kind, Action<WebError>? errorCallback)
    {
        if (errorCallback?.Target is not ReportSend send || (_latestSends.TryGetValue(kind, out ReportSend? latest) && ReferenceEquals(latest, send)))
        {
            return false;
        }

        Log.Warning("A newer " + kind + " report send started: the earlier one stops without sending its report");
        send.Fail(new WebError(true) { superseded = true });
        return true;
    }

    // One send of a report kind sent in steps, with the caller's error continuation.
    private sealed class ReportSend(Action<WebError>? errorCallback)
    {
        /// <summary>The records this send's report goes without (their picture did not go).</summary>
        public List<string> leftOut { get; } = [];

        public void Fail(WebError error) => errorCallback?.Invoke(error);
    }

    // The records whose element is stored, and among them those with a local picture to upload (a record
    // without picture name has nothing to upload but stays in the report).
    private static (List<T> Kept, List<T> ToSend) Keep<T>(IEnumerable<T> records, string kind)
        where T : Localisation3d
    {
        var kept = new List<T>();
        var toSend = new List<T>();
        foreach (T record in records)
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

    private void RecordPictureStep<T>(
        string projectId, string subProjectId, List<T> toSend, T? sending, WebRequest? request, Action<WebError>? errorCallback,
        Func<T[]> records, Action<T[]> setRecords, string route, string skipping, string verboseName, string failedText, bool formatRenamed, bool countProgress,
        Action<T, WebRequest> sendNext, Action done)
        where T : Localisation3dWithPicture
    {
        if (request is not null)
        {
            Verbose(verboseName, request);
            if (HasAnswer(request))
            {
                Dictionary<string, string>? pictures = request.responseCode == 200 ? PicturesOf(request) : null;
                if (pictures is null)
                {
                    if (IsNotValidated(request))
                    {
                        EndNotValidated(request, errorCallback);
                        return;
                    }

                    // a failure of the platform (5xx) ends the send, to be tried again with every record
                    if (request.responseCode is < 200 or >= 300 and not (>= 400 and < 500))
                    {
                        Log.Error("The platform failed on a record picture (" + request.responseCode + "): the report is not sent");
                        Popups.Show(PlatformTexts.Localized(failedText), PopupType.OK);
                        errorCallback?.Invoke(new WebError(request) { isAlreadyHandled = true });
                        return;
                    }

                    // refused (4xx), or accepted in a form that does not read: the record is left out
                    if (sending is not null)
                    {
                        setRecords(records().Where(r => r.id != sending.id).ToArray());
                        if (errorCallback?.Target is ReportSend send && sending.id is not null)
                        {
                            send.leftOut.Add(sending.id);
                        }
                    }

                    Log.Error(skipping);
                }
                else
                {
                    foreach ((string sent, string given) in pictures)
                    {
                        T? record = records().FirstOrDefault(r => r.pictureFileName == sent);
                        if (record is null)
                        {
                            continue;
                        }

                        bool renamed = record.SetNewPictureFileName(given);
                        record.save(false);
                        if (renamed && formatRenamed)
                        {
                            record.FormatDateForServer();
                        }
                    }
                }
            }
        }

        if (toSend.Count > 0)
        {
            T next = toSend[0];
            toSend.RemoveAt(0);
            if (countProgress)
            {
                int count = records().Length;
                string progress = PlatformTexts.Localized(ServerManager.PicturesProgressText)
                    .Replace("{nbSent}", (count - toSend.Count).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
                    .Replace("{nbToSend}", count.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
                Popups.Service?.SetMessage(currentPopUpMessage + "\n\n" + progress);
            }

            UploadPicture(PictureRoute(projectId, subProjectId, route), next.pictureFileName!, next.GetPictureDatas(), answer => sendNext(next, answer), errorCallback);
            return;
        }

        Popups.Service?.SetMessage(currentPopUpMessage);
        done();
    }

    // Uploads a report picture when it has a name; otherwise the next step runs at once without answer. A picture
    // that an earlier send of the same report already gave the platform is not sent again: it takes its name.
    private void UploadReportPicture(string projectId, string subProjectId, string route, string kind, Report report, string? fileName, Action<string?> setName,
        Action<WebRequest?> next, Action<WebError>? errorCallback)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            next(null);
            return;
        }

        if (UnfinishedReports.TryGetValue(kind, out UnfinishedReport? unfinished) && unfinished.uploadedPictures.TryGetValue(fileName, out string? given))
        {
            setName(given);
            next(null);
            return;
        }

        UploadPicture(PictureRoute(projectId, subProjectId, route), fileName, report.GetPictureDatas(fileName), answer => next(answer), errorCallback);
    }

    // The answer of a report picture. False when the upload ended here (not validated, refused, or an answer
    // that does not read). A picture named in the answer takes the platform's name locally; when that rename
    // fails the report's name becomes <paramref name="nameOnFailedRename"/>.
    private bool ReportPictureAnswer(string kind, Report report, WebRequest? request, string? fileName, Action<string?> setName, string? nameOnFailedRename, string failureText,
        Action<WebError>? errorCallback)
    {
        if (request is null || !HasAnswer(request))
        {
            return true;
        }

        Dictionary<string, string>? pictures = request.responseCode == 200 ? PicturesOf(request) : null;
        if (pictures is null)
        {
            if (IsNotValidated(request))
            {
                EndNotValidated(request, errorCallback);
            }
            else
            {
                Popups.Show(PlatformTexts.Localized(failureText), PopupType.OK);
                errorCallback?.Invoke(new WebError(request) { isAlreadyHandled = true });
            }

            return false;
        }

        if (string.IsNullOrEmpty(fileName))
        {
            return true;
        }

        if (pictures.TryGetValue(fileName, out string? given))
        {
            bool renamed = report.RenameFile(fileName, given);
            setName(renamed ? given : nameOnFailedRename);
            report.save(false);
            if (renamed && UnfinishedReports.TryGetValue(kind, out UnfinishedReport? unfinished))
            {
                unfinished.uploadedPictures[fileName] = given;
                SaveUnfinishedReports();
            }
        }
        else
        {
            Log.Error("There was an error pushing this report picture " + report);
        }

        return true;
    }

    // The report form: the records, the contributor, the name and the picture names.
    private Dictionary<string, string> ReportForm(string key, string recordsJson, string? name, string? pictureFileName, string? modelPictureFileName, bool withModelPicture)
    {
        var form = new Dictionary<string, string>
        {
            [key] = recordsJson,
            ["contributor"] = Contributor(),
            ["name"] = name ?? string.Empty,
            ["pictureFileName"] = pictureFileName ?? string.Empty,
        };
        if (withModelPicture)
        {
            form["modelPictureFileName"] = modelPictureFileName ?? string.Empty;
        }

        form["reportTypeId"] = string.Empty;
        return form;
    }

    // A report whose form is larger than the platform takes is refused here, before anything of it is sent (the
    // platform would cut the connection before reading it): the error is the platform's 413 of a too large upload.
    private bool Oversized(string key, string projectId, string subProjectId, string recordsJson, string? name, string? pictureFileName, string? modelPictureFileName, bool withModelPicture,
        Action<WebError>? errorCallback) =>
        Oversized(ViewRoute(projectId, subProjectId) + key + "/reports", WebForm.EncodeUrl(ReportForm(key, recordsJson, name, pictureFileName, modelPictureFileName, withModelPicture)).Length, errorCallback);

    private static bool Oversized(string route, long bytes, Action<WebError>? errorCallback)
    {
        if (bytes <= ServerManager.MaxReportBytes)
        {
            return false;
        }

        Log.Error("The report is " + bytes + " bytes long, more than the platform takes (" + ServerManager.MaxReportBytes + "): not sent");
        errorCallback?.Invoke(new WebError(ServerConfig.API + route, "POST", 413, string.Empty));
        return true;
    }

    private void PostReport(string projectId, string subProjectId, string key, string recordsJson, string? name, string? pictureFileName, string? modelPictureFileName, bool withModelPicture,
        Action<string, Action?> onUploaded, Action? caller, Action<WebError>? errorCallback)
    {
        Dictionary<string, string> form = ReportForm(key, recordsJson, name, pictureFileName, modelPictureFileName, withModelPicture);
        byte[] body = WebForm.EncodeUrl(form);
        string route = ViewRoute(projectId, subProjectId) + key + "/reports";
        if (Oversized(route, body.Length, errorCallback))
        {
            return;
        }

        var headers = new Dictionary<string, string>();
        string? id = UnfinishedReports.TryGetValue(key, out UnfinishedReport? unfinished) ? unfinished.id : null;
        if (id is not null)
        {
            headers[ServerManager.UploadIdHeader] = id;
        }

        WebResults.Deliver(
            transport.PostBodyAsync(route, body, ServerManager.FormContentType, form.GetType().Name, headers, upload: true),
            request =>
            {
                Finished(key, id);
                _leftOut[key] = errorCallback?.Target is ReportSend send ? send.leftOut.ToArray() : [];
                onUploaded(request.text, caller);
            },
            errorCallback);
    }

    private void ReportAccepted(string key, string verboseName, string response, Action? callback)
    {
        if (transport.logWebRequests)
        {
            Log.Info(verboseName + " Finished! Text received: " + response);
        }

        onReportUploaded?.Invoke(key);
        callback?.Invoke();
    }

    // The endings with a popup of their own also reach the error continuation, marked as already shown.
    private static void EndEmpty(string kind, string text, Action<WebError>? errorCallback)
    {
        Log.Error("All " + kind + " that needed to be pushed failed pushing their pictures");
        Popups.Show(PlatformTexts.Localized(text), PopupType.OK);
        errorCallback?.Invoke(new WebError(true));
    }

    private static void EndNotValidated(WebRequest request, Action<WebError>? errorCallback)
    {
        Log.Error("This user is not verified by MVN, report is not accessible");
        Popups.Show(PlatformTexts.Localized(ServerManager.NotVerifiedText), PopupType.OK);
        errorCallback?.Invoke(new WebError(request) { isAlreadyHandled = true });
    }

    // The report of this kind that the send is about: the unfinished one when it is the same report (same place,
    // name and records) or the interrupted one sent again, else a new one with a new id. It counts as being sent
    // until the send ends: a run that stops meanwhile leaves it to be sent again by the next one.
    private void Unfinished(string kind, string projectId, string viewId, string? name, IReadOnlyCollection<DatabaseObject> records, string? pictureFileName, string? modelPictureFileName)
    {
        string key = string.Join("\n", new[] { projectId, viewId, name ?? string.Empty }.Concat(records.Select(r => r.id ?? string.Empty)));
        if (!UnfinishedReports.TryGetValue(kind, out UnfinishedReport? unfinished) || (unfinished.key != key && _resuming != kind))
        {
            unfinished = new UnfinishedReport { key = key };
            UnfinishedReports[kind] = unfinished;
        }

        if (_resuming != kind)
        {
            unfinished.projectId = projectId;
            unfinished.viewId = viewId;
            unfinished.name = name;
            unfinished.recordIds = records.Select(r => r.id ?? string.Empty).ToArray();
            unfinished.pictureFileName = pictureFileName;
            unfinished.modelPictureFileName = modelPictureFileName;
        }

        unfinished.sending = true;
        SaveUnfinishedReports();
    }

    // The error continuation of a send of the kind: a send that ended in a failure is no longer being sent (it
    // keeps its id for a send of the same report by the user).
    private Action<WebError> Ending(string kind, Action<WebError>? errorCallback) => error =>
    {
        if (!error.superseded && UnfinishedReports.TryGetValue(kind, out UnfinishedReport? unfinished) && unfinished.sending)
        {
            unfinished.sending = false;
            SaveUnfinishedReports();
        }

        errorCallback?.Invoke(error);
    };

    /// <summary>
    /// Sends again, each under its own id, the reports that an earlier run of the program left in the middle of
    /// their send (it stopped before the platform's answer came): run once the construction sites were fetched,
    /// at the start and at each sync. Each is sent once; one that did not reach the platform (no connection) waits
    /// for the next sync. The user is told how each ended.
    /// </summary>
    public void ResendInterrupted()
    {
        if (_resending)
        {
            return;
        }

        _ = UnfinishedReports;
        if (_interrupted.Count > 0)
        {
            WebResults.InBackground(ResendInterruptedAsync());
        }
    }

    private async Task ResendInterruptedAsync()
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
                Popups.Wait(PlatformTexts.Localized(ServerManager.InterruptedSendingText).Replace("{name}", name, StringComparison.Ordinal));
                _resuming = kind;
                Task<WebResult> sending;
                try
                {
                    sending = Resend(kind, unfinished);
                }
                finally
                {
                    _resuming = null;
                }

                WebResult result = await sending;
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

                    Popups.Show(PlatformTexts.Localized(ServerManager.InterruptedWaitingText).Replace("{name}", name, StringComparison.Ordinal), PopupType.OK);
                    return;
                }

                _interrupted.Remove(kind);
                if (result.success)
                {
                    Popups.Show(PlatformTexts.Localized(ServerManager.InterruptedSentText).Replace("{name}", name, StringComparison.Ordinal), PopupType.OK);
                }
                else if (result.error is { isAlreadyHandled: false } error)
                {
                    string why = ServerManager.ReportFailureText(error) ?? PlatformTexts.Localized(ServerManager.InterruptedFailedText);
                    Popups.Show(PlatformTexts.Localized(ServerManager.InterruptedNotSentText).Replace("{name}", name, StringComparison.Ordinal) + "\n\n" + why, PopupType.OK);
                }
            }
        }
        finally
        {
            _resending = false;
        }
    }

    // The interrupted report sent again: its records as stored now, its pictures when the platform or the device
    // still has them.
    private Task<WebResult> Resend(string kind, UnfinishedReport unfinished)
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
                return SendAnnotationsAsync(projectId, viewId, name, Picture(AnnotationReport.staticPictureFolder, unfinished.pictureFileName),
                    Picture(AnnotationReport.staticPictureFolder, unfinished.modelPictureFileName), Records<Annotation>());
            case "avancements":
                return SendAvancementsAsync(projectId, viewId, name, Picture(AvancementReport.staticPictureFolder, unfinished.pictureFileName), Records<Avancement>());
            case "reservations":
                return SendReservationsAsync(projectId, viewId, name, Picture(ReservationReport.staticPictureFolder, unfinished.pictureFileName), Records<Reservation>());
            case "readings":
                return SendCompteursAsync(projectId, viewId, name, unfinished.pictureFileName, Records<Compteur>());
            default:
                TestSite[] sites = Records<TestSite>();
                foreach (TestSite site in sites)
                {
                    site.fetchSubDatas(true, false, null);
                }

                return SendTestSitesAsync(projectId, viewId, name, unfinished.pictureFileName, sites);
        }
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
    // offline switch, or one new sign-in and one re-send); any other answer goes to the chain's next step.
    private void UploadPicture(string route, string fileName, byte[] bytes, Action<WebRequest> onDone, Action<WebError>? errorCallback)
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

        WebResults.InBackground(SendPicture(request, onDone, errorCallback, resent: false));
    }

    private async Task SendPicture(WebRequest request, Action<WebRequest> onDone, Action<WebError>? errorCallback, bool resent)
    {
        await transport.Track(transport.SendRawAsync(request));
        if (transport.stopped)
        {
            return;
        }

        if (request.responseCode == 0 || request.error == WebRequest.ConnectionRefusedText)
        {
            // no answer: the platform is asked whether it is there; the send ends and tells what happened
            WebError unanswered = await transport.UnansweredUploadAsync(request);
            if (!transport.stopped)
            {
                errorCallback?.Invoke(unanswered);
            }

            return;
        }

        if (request.responseCode == 401)
        {
            // after a new sign-in the picture goes once more
            if (await transport.HandleFailureAsync(request, signInOn401: !resent) is { } error)
            {
                errorCallback?.Invoke(error);
            }
            else if (!transport.stopped)
            {
                await SendPicture(Again(request), onDone, errorCallback, resent: true);
            }

            return;
        }

        try
        {
            onDone(request);
        }
        catch (Exception e) when (StorageFaults.IsStorageFailure(e))
        {
            // the answer could not be written here (a full or read-only disk): the send fails, nothing is lost
            Log.Error("The answer of a picture upload could not be saved: " + e);
            errorCallback?.Invoke(new WebError(request.url, request.method, e.Message));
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

    private void Verbose(string name, WebRequest? request)
    {
        if (transport.logWebRequests && request is not null)
        {
            Log.Info(name + " Finished! Text received: " + request.text);
        }
    }

    private string Contributor() => signIn.userLogged?.firstName + " " + signIn.userLogged?.lastName;

    private static string ViewRoute(string projectId, string viewId) =>
        EventManager.PROJECTS_V2 + "/" + PlatformTransport.Segment(projectId) + "/views/" + PlatformTransport.Segment(viewId) + "/";

    private static string PictureRoute(string projectId, string viewId, string route) => ViewRoute(projectId, viewId) + route;
}
