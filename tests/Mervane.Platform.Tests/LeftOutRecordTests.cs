/*
 * Runs each pair of record kind and fault through two sends of the same view. The first report
 * must carry two of three records, and the second must carry the one held back, so the fault
 * applies once and a deleted file is put back in between. Record, Stored and SendReport choose
 * their type or manager from the kind string, which is also a segment of the upload route and the
 * key given to LeftOut, so its spelling must match in all of them.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Records;
using Mervane.Store;
using Mervane.WebPlatform.Faults;
using static Mervane.Platform.Tests.SiteDataset;

namespace Mervane.Platform.Tests;

/// <summary>
/// A report sent through its manager while one record's picture is refused, answered in a form that does not
/// read, or missing on the device: the others go, the user is told how many stayed behind, and those go later.
/// </summary>
public sealed class LeftOutRecordTests
{
    private const string Wall = "element-wall";
    private const string Sent = "Votre rapport est disponible sur votre espace Mervane";

    // a 1 x 1 PNG
    private static readonly byte[] Png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0x00, 0x00, 0x00, 0x0D, 0x49, 0x48, 0x44, 0x52, 0x00, 0x00, 0x00, 0x01, 0x00, 0x00, 0x00, 0x01, 0x08, 0x02, 0x00, 0x00, 0x00, 0x90, 0x77, 0x53, 0xDE, 0x00, 0x00, 0x00, 0x0C, 0x49, 0x44, 0x41, 0x54, 0x78, 0x9C, 0x63, 0xF8, 0xCF, 0xC0, 0x00, 0x00, 0x03, 0x01, 0x01, 0x00, 0xC9, 0xFE, 0x92, 0xEF, 0x00, 0x00, 0x00, 0x00, 0x49, 0x45, 0x4E, 0x44, 0xAE, 0x42, 0x60, 0x82];

    /// <summary>
    /// Two kinds times three faults give six cases. The strings are matched again in the test's
    /// switch, where "missing file" falls to the default branch.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (string kind in new[] { "annotations", "reservations" })
        {
            foreach (string fault in new[] { "400", "cut answer", "missing file" })
            {
                cases.Add(kind, fault);
            }
        }

        return cases;
    }

    /// <summary>
    /// The exact French text expected for the kind, starting with the count: one annotation gives
    /// "1 annotation(s) n'ont pas…".
    /// </summary>
    private static string LeftOutLine(string kind, int count) => kind == "annotations"
        ? count + " annotation(s) n'ont pas été envoyées : leur image a été refusée par la plateforme ou n'a pas pu être lue sur la tablette. Elles restent sur la tablette : envoyez un nouveau rapport pour les transmettre."
        : count + " réservation(s) n'ont pas été envoyées : leur image a été refusée par la plateforme ou n'a pas pu être lue sur la tablette. Elles restent sur la tablette : envoyez un nouveau rapport pour les transmettre.";

    /// <summary>
    /// UpdatePicture comes before save so that the stored row already carries the local picture
    /// name, which the test uses to find the file. A kind other than "annotations" makes a
    /// reservation.
    /// </summary>
    private static Localisation3dWithPicture Record(string kind, string element)
    {
        Localisation3dWithPicture record = kind == "annotations"
            ? new Annotation(element, V1, null, Vector3.One, Vector3.Zero, "", "2024-06-10T00:00:00.000Z", "Fissure " + element, null, "Maçonnerie", false, null, null, null)
            : new Reservation(element, V1, null, Vector3.One, Vector3.Zero, string.Empty, string.Empty, true, null, null, null, null);
        record.UpdatePicture(Png, true);
        record.save(false);
        return record;
    }

    /// <summary>
    /// Reads the row from the store and not the object in memory, so the assertions see what was
    /// really saved. The result is null when no row has the id.
    /// </summary>
    private static Localisation3dWithPicture? Stored(string kind, string id) => kind == "annotations"
        ? DatabaseHandler.Instance.GetOne<Annotation>(a => a.id == id)
        : DatabaseHandler.Instance.GetOne<Reservation>(r => r.id == id);

    // Sends the view's report of the kind through its manager, names it, and answers the last popup shown.
    private static (PopupType Type, string Message) SendReport(Device device, string kind, View view)
    {
        if (kind == "annotations")
        {
            AnnotationManager.Instance!.SendReport(view, false);
        }
        else
        {
            ReservationManager.Instance!.SendReport(view, false);
        }

        // The send begins by asking for a name. If another popup came up instead, the last four
        // are printed to show why.
        Assert.True(device.Popup.Type == PopupType.TEXT_INPUT, string.Join(" | ", device.Popup.History.TakeLast(4)));
        device.Popup.Input!("Visite");
        // The send has ended when the popup is no longer a WAIT or is hidden. Settle then lets
        // late work finish, so the last entry of the history is the final message.
        device.RunUntil(() => device.Popup.Type != PopupType.WAIT || !device.Popup.Shown, "the end of the send");
        device.Settle();
        Assert.False(device.Popup.Shown && device.Popup.Type == PopupType.WAIT, "a WAIT popup stayed up");
        return device.Popup.History[^1];
    }

    private static string[] RecordIds(JsonNode report) => report["records"]!.AsArray().Select(r => (string)r!["id"]!).ToArray();

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_record_whose_picture_did_not_go_is_told_kept_on_the_device_and_sent_with_the_next_report(string kind, string fault)
    {
        using Device device = SignedIn(sync: false);
        string[] elements = [Wall, "element-slab", "element-door"];
        foreach (string element in elements)
        {
            new Element { id = element, name = element }.save(false);
        }

        (Project project, View view) = SiteDataset.Stored(P1, V1);
        ProjectManager.Instance!.selectedProject = project;
        Localisation3dWithPicture[] records = elements.Select(e => Record(kind, e)).ToArray();

        // the missing picture is the first record's; a refused one is whichever picture goes first
        string route = "projects/" + P1 + "/views/" + V1 + "/" + kind + "/pictures";
        string missingPath = Path.Combine(device.DataPath, Localisation3dWithPicture.staticPictureFolder, records[0].pictureFileName!);
        switch (fault)
        {
            case "400":
                // Times = 1 refuses a single upload: the other two pictures pass, and the second
                // report meets no fault.
                device.Fault(new FaultRule { Method = "POST", Path = route, Status = 400, Body = "Image illisible.", Times = 1 });
                break;
            // The status says success, so the failure shows up only when the answer is read. The
            // body is a JSON string that itself holds JSON, and both are left open.
            case "cut answer":
                // an accepted upload whose answer stops in the middle of its JSON
                device.Fault(new FaultRule { Method = "POST", Path = route, Status = 200, Body = "\"{\\\"pictures\\\": {\\\"locale_", Times = 1 });
                break;
            default:
                // The file goes after the record was saved, so the row still names a picture that
                // is no longer there.
                File.Delete(missingPath);
                break;
        }

        (PopupType type, string message) = SendReport(device, kind, view);

        Assert.Equal((PopupType.OK, Sent + "\n\n" + LeftOutLine(kind, 1)), (type, message));
        // One report must have reached the platform despite the fault. Exactly one of the three
        // records is absent from it, and the count of two rules out strangers or duplicates.
        JsonNode first = Assert.Single(ReportUploadTests.Reports(device))!;
        Localisation3dWithPicture leftOut = Assert.Single(records, r => !RecordIds(first).Contains(r.id));
        Assert.Equal(2, RecordIds(first).Length);
        if (fault == "missing file")
        {
            Assert.Same(records[0], leftOut);
        }

        Assert.Equal([leftOut.id!], device.Server.LeftOut(kind));
        // The local name is noted before the second send, because a successful upload replaces it
        // with the platform's name.
        string localName = leftOut.pictureFileName!;
        string picturePath = Path.Combine(device.DataPath, Localisation3dWithPicture.staticPictureFolder, localName);

        // still on the device, unsent: its row, its local picture name, its file (unless it was the missing one)
        Localisation3dWithPicture stored = Stored(kind, leftOut.id!)!;
        Assert.Equal(localName, stored.pictureFileName);
        Assert.Equal(fault != "missing file", File.Exists(picturePath));

        // the picture found again, the next report takes the record, and says nothing is left out
        if (fault == "missing file")
        {
            // The same file name is used, so the stored row finds its picture again without being
            // changed.
            File.WriteAllBytes(picturePath, Png);
        }

        // The message must be the plain sentence with nothing after it: a leftover count from the
        // first send would show here.
        Assert.Equal((PopupType.OK, Sent), SendReport(device, kind, view));
        JsonNode second = ReportUploadTests.Reports(device)[1]!;
        Assert.Contains(leftOut.id, RecordIds(second));
        Assert.Empty(device.Server.LeftOut(kind));
        Assert.False(PictureFiles.IsLocal(Stored(kind, leftOut.id!)!.pictureFileName), "the left-out record's picture took the platform's name");
    }
}
