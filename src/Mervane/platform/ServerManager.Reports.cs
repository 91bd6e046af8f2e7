using Mervane.Frame;
using Mervane.Records;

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
    public string currentPopUpMessage => reports.currentPopUpMessage;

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

    public Action? currentlySendingAnnotationCaller => reports.currentlySendingAnnotationCaller;

    public AnnotationReport? currentlySendingAnnotationReport => reports.currentlySendingAnnotationReport;

    public Action? currentlySendingAvancementCaller => reports.currentlySendingAvancementCaller;

    public AvancementReport? currentlySendingAvancementReport => reports.currentlySendingAvancementReport;

    public Action? currentlySendingReservationCaller => reports.currentlySendingReservationCaller;

    public ReservationReport? currentlySendingReservationReport => reports.currentlySendingReservationReport;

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

    // ---------------------------------------------------------------- annotations

    public void SendAnnotations(string projectId, string subProjectId, string annotationReportName, string? pictureFileName, string? modelPictureFileName, Annotation[] annotations, Action? caller, Action<WebError>? errorCallback) =>
        reports.SendAnnotations(projectId, subProjectId, annotationReportName, pictureFileName, modelPictureFileName, annotations, caller, errorCallback);

    /// <summary>The annotation report, awaited: success once the platform accepted it.</summary>
    public Task<WebResult> SendAnnotationsAsync(string projectId, string subProjectId, string annotationReportName, string? pictureFileName, string? modelPictureFileName, Annotation[] annotations) =>
        reports.SendAnnotationsAsync(projectId, subProjectId, annotationReportName, pictureFileName, modelPictureFileName, annotations);

    /// <summary>Handles the answer of the record picture before (none at the first run), then sends the next one.</summary>
    public void OnAnnotationPictureUploaded(string projectId, string subProjectId, List<Annotation> annotationPicturesToSend, Annotation? sendingAnnotation, WebRequest? request, Action<WebError>? errorCallback) =>
        reports.OnAnnotationPictureUploaded(projectId, subProjectId, annotationPicturesToSend, sendingAnnotation, request, errorCallback);

    /// <summary>After the record pictures: the top-view picture.</summary>
    public void OnAnnotationPicturesUploaded(string projectId, string subProjectId, Action<WebError>? errorCallback) =>
        reports.OnAnnotationPicturesUploaded(projectId, subProjectId, errorCallback);

    /// <summary>The top view's answer, then the perspective picture.</summary>
    public void OnAnnotationReportPictureUploaded(string projectId, string subProjectId, WebRequest? request, Action<WebError>? errorCallback) =>
        reports.OnAnnotationReportPictureUploaded(projectId, subProjectId, request, errorCallback);

    /// <summary>The perspective's answer, then the report.</summary>
    public void OnAnnotationReportModelPictureUploaded(string projectId, string subProjectId, WebRequest? request, Action<WebError>? errorCallback) =>
        reports.OnAnnotationReportModelPictureUploaded(projectId, subProjectId, request, errorCallback);

    public void OnAnnotationUploaded(string response, Action? callback) => reports.OnAnnotationUploaded(response, callback);

    // ---------------------------------------------------------------- avancements

    public void SendAvancements(string projectId, string subProjectId, string avancementReportName, string? avancementReportPictureFileName, Avancement[] avancements, Action? caller, Action<WebError>? errorCallback) =>
        reports.SendAvancements(projectId, subProjectId, avancementReportName, avancementReportPictureFileName, avancements, caller, errorCallback);

    /// <summary>The avancement report, awaited: success once the platform accepted it.</summary>
    public Task<WebResult> SendAvancementsAsync(string projectId, string subProjectId, string avancementReportName, string? avancementReportPictureFileName, Avancement[] avancements) =>
        reports.SendAvancementsAsync(projectId, subProjectId, avancementReportName, avancementReportPictureFileName, avancements);

    /// <summary>The top view's answer, then the report of the avancements whose element is stored.</summary>
    public void OnAvancementReportPictureUploaded(string projectId, string subProjectId, WebRequest? request, Action<WebError>? errorCallback) =>
        reports.OnAvancementReportPictureUploaded(projectId, subProjectId, request, errorCallback);

    public void OnAvancementUploaded(string response, Action? callback) => reports.OnAvancementUploaded(response, callback);

    // ---------------------------------------------------------------- reservations

    public void SendReservations(string projectId, string subProjectId, string reservationReportName, string? reservationReportPictureFileName, Reservation[] reservations, Action? caller, Action<WebError>? errorCallback) =>
        reports.SendReservations(projectId, subProjectId, reservationReportName, reservationReportPictureFileName, reservations, caller, errorCallback);

    /// <summary>The reservation report, awaited: success once the platform accepted it.</summary>
    public Task<WebResult> SendReservationsAsync(string projectId, string subProjectId, string reservationReportName, string? reservationReportPictureFileName, Reservation[] reservations) =>
        reports.SendReservationsAsync(projectId, subProjectId, reservationReportName, reservationReportPictureFileName, reservations);

    public void OnReservationPictureUploaded(string projectId, string subProjectId, List<Reservation> reservationPicturesToSend, Reservation? sendingReservation, WebRequest? request, Action<WebError>? errorCallback) =>
        reports.OnReservationPictureUploaded(projectId, subProjectId, reservationPicturesToSend, sendingReservation, request, errorCallback);

    public void OnReservationPicturesUploaded(string projectId, string subProjectId, Action<WebError>? errorCallback) =>
        reports.OnReservationPicturesUploaded(projectId, subProjectId, errorCallback);

    public void OnReservationReportPictureUploaded(string projectId, string subProjectId, WebRequest? request, Action<WebError>? errorCallback) =>
        reports.OnReservationReportPictureUploaded(projectId, subProjectId, request, errorCallback);

    public void OnReservationUploaded(string response, Action? callback) => reports.OnReservationUploaded(response, callback);

    // ---------------------------------------------------------------- compteurs and test sites

    public void SendCompteurs(string projectId, string subProjectId, string compteurReportName, string? compteurReportPictureFileName, Compteur[] compteurs, Action? caller, Action<WebError>? errorCallback) =>
        reports.SendCompteurs(projectId, subProjectId, compteurReportName, compteurReportPictureFileName, compteurs, caller, errorCallback);

    /// <summary>The compteur report, awaited: success once the platform accepted it.</summary>
    public Task<WebResult> SendCompteursAsync(string projectId, string subProjectId, string compteurReportName, string? compteurReportPictureFileName, Compteur[] compteurs) =>
        reports.SendCompteursAsync(projectId, subProjectId, compteurReportName, compteurReportPictureFileName, compteurs);

    public void OnCompteurUploaded(string response, Action? callback) => reports.OnCompteurUploaded(response, callback);

    /// <summary>The test sites go with "" as the id of every site and result and as every result's site id, in the posted JSON only.</summary>
    public void SendTestSites(string projectId, string subProjectId, string testSiteReportName, string? testSiteReportPictureFileName, TestSite[] testSites, Action? caller, Action<WebError>? errorCallback) =>
        reports.SendTestSites(projectId, subProjectId, testSiteReportName, testSiteReportPictureFileName, testSites, caller, errorCallback);

    /// <summary>The test-site report, awaited: success once the platform accepted it.</summary>
    public Task<WebResult> SendTestSitesAsync(string projectId, string subProjectId, string testSiteReportName, string? testSiteReportPictureFileName, TestSite[] testSites) =>
        reports.SendTestSitesAsync(projectId, subProjectId, testSiteReportName, testSiteReportPictureFileName, testSites);

    public void OnTestSitesUploaded(string response, Action? callback) => reports.OnTestSitesUploaded(response, callback);
}
