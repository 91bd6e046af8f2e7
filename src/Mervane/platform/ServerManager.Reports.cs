using Mervane.Frame;
using Mervane.Store;

namespace Mervane.Platform;

// Report upload: for each kind, the record pictures one per request (each renamed to the platform's name), then
// the report pictures, then the report form with the records as a JSON array (the work is the reports client's).
public sealed partial class ServerManager
{
    public const string NotVerifiedBody = "USER MUST BE VERIFIED BY MVN";
    public const string NotVerifiedText = "Votre compte n'est pas validé par Mervane. Cette fonctionnalité n'est pas disponible";
    public const string PicturesProgressText = "<i>{nbSent} images sur {nbToSend}</i>";
    public const string ReportGenerationText = "Génération du rapport";
    public const string AnnotationReportPictureFailedText = "Il y a eu une erreur lors de l'envoie de l'image du rapport d'annotations sur le serveur. Merci de ressayer plus tard";
    public const string AvancementReportPictureFailedText = "Il y a eu une erreur lors de l'envoie de l'image du rapport d'avancements sur le serveur. Merci de ressayer plus tard";
    public const string ReservationReportPictureFailedText = "Il y a eu une erreur lors de l'envoie de l'image du rapport de réservations sur le serveur. Merci de ressayer plus tard";
    public const string AnnotationsFailedText = "Il y a eu une erreur lors de l'envoie des annotations sur le serveur. Merci de ressayer plus tard";
    public const string AvancementsFailedText = "Il y a eu une erreur lors de l'envoie des avancements sur le serveur. Merci de ressayer plus tard";
    public const string ReservationsFailedText = "Il y a eu une erreur lors de l'envoie des réservations sur le serveur. Merci de ressayer plus tard";
    public const string AnnotationsLeftOutText = "{n} annotation(s) n'ont pas été envoyées : leur image a été refusée par la plateforme ou n'a pas pu être lue sur la tablette. Elles restent sur la tablette : envoyez un nouveau rapport pour les transmettre.";
    public const string ReservationsLeftOutText = "{n} réservation(s) n'ont pas été envoyées : leur image a été refusée par la plateforme ou n'a pas pu être lue sur la tablette. Elles restent sur la tablette : envoyez un nouveau rapport pour les transmettre.";

    /// <summary>The largest upload the platform takes (a report form, a picture): 20 Mo.</summary>
    public const long MaxReportBytes = 20L * 1024 * 1024;

    public const string ReportTooLargeText = "Ce rapport est trop volumineux : la plateforme accepte au plus {size} par envoi. Raccourcissez les textes des relevés ou répartissez-les sur plusieurs rapports.";
    public const string ReportAnswerLostText = "La plateforme n'a pas répondu à l'envoi du rapport : il a peut-être bien été reçu. Vous pouvez l'envoyer à nouveau, il ne sera pas enregistré deux fois.";
    public const string ReportPictureAnswerLostText = "Le rapport n'a pas été envoyé : la plateforme n'a pas répondu pendant l'envoi de ses images. Vous pouvez l'envoyer à nouveau, les images déjà reçues ne seront pas enregistrées deux fois.";
    public const string ReportNotReachedText = "Le rapport n'a pas été envoyé : la plateforme ne répond pas.";
    public const string NowOfflineText = "L'application passe en mode hors ligne jusqu'à ce que la plateforme réponde à nouveau.";
    public const string InterruptedSendingText = "Envoi du rapport « {name} », interrompu lors de la dernière utilisation de l'application";
    public const string InterruptedSentText = "Le rapport « {name} », interrompu lors de la dernière utilisation de l'application, a été envoyé sur la plateforme.";
    public const string InterruptedNotSentText = "Le rapport « {name} », interrompu lors de la dernière utilisation de l'application, n'a pas pu être envoyé.";
    public const string InterruptedFailedText = "Envoyez-le à nouveau depuis le récapitulatif des relevés.";
    public const string InterruptedWaitingText = "Le rapport « {name} », interrompu lors de la dernière utilisation de l'application, n'a pas pu être envoyé : la plateforme ne répond pas. Il sera envoyé à la prochaine synchronisation.";

    public const string ReportNameControlText = "Le nom du rapport ne peut pas contenir de caractère de contrôle (retour à la ligne, tabulation...). Saisissez-le à nouveau.";

    /// <summary>True when the report name holds a control character, which the platform's form does not take.</summary>
    public static bool HasControlCharacter(string name) => name is not null && name.Any(char.IsControl);

    /// <summary>
    /// What the user is told of a failed report send that the platform client knows more of than the kind's own
    /// failure text: an answer that did not come (the report may have arrived, sending again does not make a
    /// second one), a platform that does not answer, a report too large. The line about the offline state follows
    /// when the client switched to it. None for any other failure.
    /// </summary>
    public static string? ReportFailureText(WebError error)
    {
        string? text = error switch
        {
            { responseCode: 413 } => PlatformTexts.Localized(ReportTooLargeText).Replace("{size}", "20 Mo", StringComparison.Ordinal),
            { responseCode: 0, answerLost: true } when error.url.EndsWith("/pictures", StringComparison.Ordinal) => PlatformTexts.Localized(ReportPictureAnswerLostText),
            { responseCode: 0, answerLost: true } => PlatformTexts.Localized(ReportAnswerLostText),
            { responseCode: 0, url.Length: > 0 } when !HasInternet() => PlatformTexts.Localized(ReportNotReachedText),

            // offline before anything was sent: what the offline popup said
            { responseCode: 0, url.Length: 0, isAlreadyHandled: false } when !HasInternet() => PlatformTexts.Localized(InternetRequiredText),
            _ => null,
        };
        return text is not null && error is { responseCode: 0, url.Length: > 0 } && !HasInternet() ? text + "\n\n" + PlatformTexts.Localized(NowOfflineText) : text;
    }

    /// <summary>
    /// Request header of a client-made upload id: the report's id (kept while the same report is sent again),
    /// a picture's digest, or the key of a lot creation (kept until the platform answered it). A platform that
    /// knows it stores an upload or a lot sent twice once; others ignore it.
    /// </summary>
    public const string UploadIdHeader = "Idempotency-Key";

    /// <summary>File of the data folder that keeps, per kind, the report whose send did not end (kept across runs).</summary>
    public const string UnfinishedReportsFileName = "unfinished-reports.json";

    /// <summary>The popup text when an annotation or reservation upload started.</summary>
    public string currentPopUpMessage { get; private set; } = string.Empty;

    /// <summary>The records the last accepted report of the kind went without (see <see cref="ReportsClient.LeftOut"/>).</summary>
    public IReadOnlyList<string> LeftOut(string kind) => reports.LeftOut(kind);

    /// <summary>
    /// The success text of a report, followed, when some records were left out, by how many and that they stay
    /// on the device (<paramref name="leftOutText"/>, localised, its "{n}" the count).
    /// </summary>
    public static string SentMessage(string sentText, string leftOutText, int leftOut)
    {
        string sent = PlatformTexts.Localized(sentText);
        return leftOut == 0
            ? sent
            : sent + "\n\n" + PlatformTexts.Localized(leftOutText).Replace("{n}", leftOut.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    public Action? currentlySendingAnnotationCaller { get; private set; }

    public AnnotationReport? currentlySendingAnnotationReport => reports.Sending("annotations") as AnnotationReport;

    public Action? currentlySendingAvancementCaller { get; private set; }

    public AvancementReport? currentlySendingAvancementReport => reports.Sending("avancements") as AvancementReport;

    public Action? currentlySendingReservationCaller { get; private set; }

    public ReservationReport? currentlySendingReservationReport => reports.Sending("reservations") as ReservationReport;

    /// <summary>
    /// Raised with the form key of the kind ("annotations", "avancements", "reservations", "readings",
    /// "testSites") once a report was accepted, before the caller's continuation: the record managers reload
    /// their pins from it.
    /// </summary>
    public event Action<string>? onReportUploaded
    {
        add => reports.onReportUploaded += value;
        remove => reports.onReportUploaded -= value;
    }

    public void SendAnnotations(string projectId, string subProjectId, string annotationReportName, string? pictureFileName, string? modelPictureFileName, Annotation[] annotations, Action? caller, Action<WebError>? errorCallback) =>
        WebResults.Deliver(Told(reports.SendAnnotationsAsync(projectId, subProjectId, annotationReportName, pictureFileName, modelPictureFileName, annotations, new ReportPopup(this, caller))), caller, errorCallback);

    /// <summary>The annotation report, awaited: success once the platform accepted it.</summary>
    public Task<WebResult> SendAnnotationsAsync(string projectId, string subProjectId, string annotationReportName, string? pictureFileName, string? modelPictureFileName, Annotation[] annotations) =>
        Told(reports.SendAnnotationsAsync(projectId, subProjectId, annotationReportName, pictureFileName, modelPictureFileName, annotations, new ReportPopup(this, null)));

    public void SendAvancements(string projectId, string subProjectId, string avancementReportName, string? avancementReportPictureFileName, Avancement[] avancements, Action? caller, Action<WebError>? errorCallback) =>
        WebResults.Deliver(Told(reports.SendAvancementsAsync(projectId, subProjectId, avancementReportName, avancementReportPictureFileName, avancements, new ReportPopup(this, caller))), caller, errorCallback);

    /// <summary>The avancement report, awaited: success once the platform accepted it.</summary>
    public Task<WebResult> SendAvancementsAsync(string projectId, string subProjectId, string avancementReportName, string? avancementReportPictureFileName, Avancement[] avancements) =>
        Told(reports.SendAvancementsAsync(projectId, subProjectId, avancementReportName, avancementReportPictureFileName, avancements, new ReportPopup(this, null)));

    public void SendReservations(string projectId, string subProjectId, string reservationReportName, string? reservationReportPictureFileName, Reservation[] reservations, Action? caller, Action<WebError>? errorCallback) =>
        WebResults.Deliver(Told(reports.SendReservationsAsync(projectId, subProjectId, reservationReportName, reservationReportPictureFileName, reservations, new ReportPopup(this, caller))), caller, errorCallback);


    public void SendCompteurs(string projectId, string subProjectId, string compteurReportName, string? compteurReportPictureFileName, Compteur[] compteurs, Action? caller, Action<WebError>? errorCallback) =>
        WebResults.Deliver(SendCompteursAsync(projectId, subProjectId, compteurReportName, compteurReportPictureFileName, compteurs), caller, errorCallback);

    /// <summary>The compteur report, awaited: success once the platform accepted it.</summary>
    public Task<WebResult> SendCompteursAsync(string projectId, string subProjectId, string compteurReportName, string? compteurReportPictureFileName, Compteur[] compteurs) =>
        Told(reports.SendCompteursAsync(projectId, subProjectId, compteurReportName, compteurReportPictureFileName, compteurs));

    /// <summary>The test sites go with "" as the id of every site and result and as every result's site id, in the posted JSON only.</summary>
    public void SendTestSites(string projectId, string subProjectId, string testSiteReportName, string? testSiteReportPictureFileName, TestSite[] testSites, Action? caller, Action<WebError>? errorCallback) =>
        WebResults.Deliver(Told(reports.SendTestSitesAsync(projectId, subProjectId, testSiteReportName, testSiteReportPictureFileName, testSites)), caller, errorCallback);


    // The reports an earlier run left being sent go again; the user is told how each ended.
    private void ResendInterrupted() => reports.ResendInterrupted(new ResendPopup(), new ReportPopup(this, null));

    // A send's own ending popup shows before its outcome reaches the caller.
    private static async Task<WebResult> Told(Task<ReportEnd> sending)
    {
        ReportEnd end = await sending;
        ShowEnd(end);
        return end.result;
    }

    private static void ShowEnd(ReportEnd end)
    {
        if (end.popup is not null && !end.result.stopped)
        {
            Popups.Show(PlatformTexts.Localized(end.popup), PopupType.OK);
        }
    }

    // The caller's wait popup during a report send: the picture count and the report's making under the text it
    // had when the records were counted.
    private sealed class ReportPopup(ServerManager server, Action? caller) : IProgress<ReportProgress>
    {
        public void Report(ReportProgress value)
        {
            switch (value.stage)
            {
                case ReportStage.Started:
                    server.Started(value.kind, caller);
                    break;
                case ReportStage.Picture:
                    string count = PlatformTexts.Localized(PicturesProgressText)
                        .Replace("{nbSent}", value.sent.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
                        .Replace("{nbToSend}", value.total.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
                    Popups.Service?.SetMessage(server.currentPopUpMessage + "\n\n" + count);
                    break;
                case ReportStage.PicturesDone:
                    Popups.Service?.SetMessage(server.currentPopUpMessage);
                    break;
                case ReportStage.Generating:
                    Popups.Service?.SetMessage(server.currentPopUpMessage + "\n\n<i>" + PlatformTexts.Localized(ReportGenerationText) + "</i>");
                    break;
            }
        }
    }

    private void Started(string kind, Action? caller)
    {
        switch (kind)
        {
            case "annotations":
                currentlySendingAnnotationCaller = caller;
                currentPopUpMessage = Popups.Service?.message ?? string.Empty;
                break;
            case "avancements":
                currentlySendingAvancementCaller = caller;
                break;
            case "reservations":
                currentlySendingReservationCaller = caller;
                currentPopUpMessage = Popups.Service?.message ?? string.Empty;
                break;
        }
    }

    // What the user is told of a report an earlier run left unfinished, sent again.
    private sealed class ResendPopup : IProgress<ResendProgress>
    {
        public void Report(ResendProgress value)
        {
            string Named(string text) => PlatformTexts.Localized(text).Replace("{name}", value.name, StringComparison.Ordinal);
            if (value.stage == ResendStage.Sending)
            {
                Popups.Wait(Named(InterruptedSendingText));
                return;
            }

            ShowEnd(value.end);
            switch (value.stage)
            {
                case ResendStage.Waiting:
                    Popups.Show(Named(InterruptedWaitingText), PopupType.OK);
                    break;
                case ResendStage.Sent:
                    Popups.Show(Named(InterruptedSentText), PopupType.OK);
                    break;
                case ResendStage.NotSent when value.end.result.error is { isAlreadyHandled: false } error:
                    string why = ReportFailureText(error) ?? PlatformTexts.Localized(InterruptedFailedText);
                    Popups.Show(Named(InterruptedNotSentText) + "\n\n" + why, PopupType.OK);
                    break;
            }
        }
    }
}
