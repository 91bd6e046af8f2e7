/*
 * Starts two sends of one report kind on a signed-in test device, the second before the first has
 * ended, and checks how each ends and what the platform stored. Send starts an upload and hands
 * back its outcome, a counter of its endings and its picture name. The device then runs until both
 * have ended, Ended reads the results, and Reports asks the platform which reports it holds. A
 * fault rule has to be in place before the request it is meant for, and with Times = 1 it is spent
 * on a single request.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Mervane.Platform;
using Mervane.Records;
using Mervane.Store;
using Mervane.WebPlatform.Faults;
using static Mervane.Platform.Tests.SiteDataset;

namespace Mervane.Platform.Tests;

/// <summary>Two sends of the same report kind, the second started before the first ended.</summary>
public sealed class ReportOvertakeTests
{
    private const string Wall = "element-wall";
    /// <summary>
    /// Ends with a slash so that a kind and its action can be appended: with "annotations" and
    /// "/reports" it becomes projects/P1/views/V1/annotations/reports, with P1 and V1 replaced by
    /// their values.
    /// </summary>
    private const string ViewRoute = "projects/" + P1 + "/views/" + V1 + "/";

    private static string Picture(Device device, string folder, string name) => ReportUploadTests.Picture(device, folder, name);

    private static JsonArray Reports(Device device) => ReportUploadTests.Reports(device);

    // One send of the kind with one record and its picture, in the form the application calls (the awaited form
    // for annotations and avancements, the callback form for reservations, whose continuations are counted).
    private static (Task<WebResult> Outcome, Func<int> Endings, string Picture) Send(Device device, string kind, string name)
    {
        // The send's name goes into the file name, so sends A and B write locale_A.png and
        // locale_B.png and neither overwrites the other's picture.
        string local = "locale_" + name + ".png";
        switch (kind)
        {
            case "annotations":
                var annotation = new Annotation(Wall, V1, null, Vector3.One, Vector3.Zero, "", "2024-06-10T00:00:00.000Z", "Fissure", Picture(device, "pictures", local), "Maçonnerie", false, null, null, null);
                // A task completes only once, so there is nothing to count and the counter is the
                // constant 1.
                return (device.Server.SendAnnotationsAsync(P1, V1, name, null, null, [annotation]), () => 1, local);
            case "avancements":
                var avancement = new Avancement(Wall, V1, null, Vector3.Zero, Vector3.Zero, true, "", null, null, null, null);
                // An avancement record carries no picture here. The picture belongs to the report,
                // so it goes into the report picture folder and its name is passed to the send
                // itself.
                Picture(device, AvancementReport.staticPictureFolder, local);
                return (device.Server.SendAvancementsAsync(P1, V1, name, local, [avancement]), () => 1, local);
            default:
                // Reached by "reservations", and by any other kind text too: a new kind needs its
                // own case above or it would be sent as a reservation.
                var reservation = new Reservation(Wall, V1, null, Vector3.Zero, Vector3.Zero, "", Picture(device, "pictures", local), true, null, "10/06/2024", null, null);
                var outcome = new TaskCompletionSource<WebResult>();
                // Both continuations raise this local and the returned function reads it when
                // called, so endings that come after this method has returned are counted.
                // TrySetResult keeps a second ending from throwing, which leaves it visible as a
                // count of 2.
                int endings = 0;
                device.Server.SendReservations(P1, V1, name, null, [reservation],
                    () => { endings++; outcome.TrySetResult(WebResult.Ok()); },
                    error => { endings++; outcome.TrySetResult(WebResult.Failed(error)); });
                return (outcome.Task, () => endings, local);
        }
    }

    private static WebResult Ended(Task<WebResult> outcome)
    {
        // Reading Result on an unfinished task would block the test thread, so an unfinished send
        // fails here instead of hanging.
        Assert.True(outcome.IsCompleted);
        return outcome.Result;
    }

    /// <summary>
    /// The fault text is matched by the switch below. "none" has no case there, so no rule is
    /// registered and the platform answers normally.
    /// </summary>
    [Theory]
    [InlineData("annotations", "none")]
    [InlineData("avancements", "none")]
    [InlineData("reservations", "none")]
    [InlineData("annotations", "401 once")]
    [InlineData("reservations", "500")]
    [InlineData("annotations", "no answer")]
    [InlineData("avancements", "cut body")]
    public void An_overtaken_send_ends_as_superseded_and_the_newer_one_ends_in_its_own_outcome(string kind, string fault)
    {
        using Device device = SignedIn(Admin, sync: false);
        new Element { id = Wall, name = "Mur" }.save(false);
        string reportRoute = ViewRoute + kind + "/reports";
        // Each rule is good for one request on the report route. The overtaken send never posts
        // its report, so that one use falls to the newer send, whose outcome is then the one the
        // fault decides.
        switch (fault)
        {
            case "401 once":
                device.Fault(new FaultRule { Method = "POST", Path = reportRoute, Status = 401, Body = "jeton expiré", Times = 1 });
                break;
            case "500":
                device.Fault(new FaultRule { Method = "POST", Path = reportRoute, Status = 500, Body = "panne", Times = 1 });
                break;
            case "no answer":
                device.Fault(new FaultRule { Method = "POST", Path = reportRoute, DropConnection = true, Times = 1 });
                break;
            case "cut body":
                device.Fault(new FaultRule { Method = "POST", Path = reportRoute, CutAfterBytes = 3, Times = 1 });
                break;
        }

        // both start before any answer came back: the first one's picture is on its way when the second starts
        (Task<WebResult> first, Func<int> firstEndings, string firstPicture) = Send(device, kind, "A");
        (Task<WebResult> second, Func<int> secondEndings, _) = Send(device, kind, "B");
        device.RunUntil(() => first.IsCompleted && second.IsCompleted, "the end of both sends");
        // Settling before the counters are read means that an ending which arrives late is still
        // counted below.
        device.Settle();

        WebResult overtaken = Ended(first);
        Assert.False(overtaken.success);
        Assert.True(overtaken.error!.Value is { superseded: true, isAlreadyHandled: true });
        Assert.Equal((1, 1), (firstEndings(), secondEndings()));

        // the first report never reached the platform, and its picture is still on the device under its name
        JsonArray reports = Reports(device);
        Assert.DoesNotContain(reports, r => (string)r!["name"]! == "A");
        // The folder follows what Send wrote: the report picture folder for avancements,
        // "pictures" for the records of the other kinds.
        string folder = kind == "avancements" ? AvancementReport.staticPictureFolder : "pictures";
        Assert.True(File.Exists(Path.Combine(device.DataPath, folder, firstPicture)));

        WebResult newer = Ended(second);
        // A single 401 still counts as accepted, because the send gets past it and its report is
        // stored. The other three faults make the newer send fail.
        bool accepted = fault is "none" or "401 once";
        Assert.Equal(accepted, newer.success);
        // A lost or cut answer has no status and gives 0, a 500 gives 500. On success error is
        // null, so the left side is null as well, which is why the default arm is typed as a
        // nullable long.
        Assert.Equal(fault switch { "500" => 500, "no answer" or "cut body" => 0, _ => (long?)null }, newer.error?.responseCode);

        // a cut answer came after the platform stored the report
        Assert.Equal(accepted || fault == "cut body" ? 1 : 0, reports.Count);
        // One report is stored for "none", "401 once" and "cut body", and none for "500" and "no
        // answer", so the records can be read only in the first three. Avancements are passed over
        // because their record has no picture name.
        if (reports.Count == 1 && kind != "avancements")
        {
            // the records went with the platform's picture names
            string sent = (string)reports[0]!["records"]!.AsArray().Single()!["pictureFileName"]!;
            Assert.DoesNotContain(sent, Directory.GetFiles(Path.Combine(device.DataPath, "pictures")).Select(Path.GetFileName).Where(n => n!.StartsWith("locale_", StringComparison.Ordinal)));
            Assert.StartsWith(kind + "_", sent, StringComparison.Ordinal);
        }
    }

    // The caller's continuations wrapped in lambdas of its own: the send knows itself by its own state, not by
    // the continuation it was given.
    [Theory]
    [InlineData("annotations")]
    [InlineData("reservations")]
    public void Wrapped_continuations_keep_the_overtaken_check_and_the_left_out_count(string kind)
    {
        using Device device = SignedIn(Admin, sync: false);
        new Element { id = Wall, name = "Mur" }.save(false);

        // Builds either kind as their shared base type, so that the rest of the test is written
        // once. Each record gets a picture of its own, named after it: "B1" gives locale_B1.png.
        Localisation3dWithPicture Record(string name) => kind == "annotations"
            ? new Annotation(Wall, V1, null, Vector3.One, Vector3.Zero, "", "2024-06-10T00:00:00.000Z", name, Picture(device, "pictures", "locale_" + name + ".png"), "Maçonnerie", false, null, null, null)
            : new Reservation(Wall, V1, null, Vector3.Zero, Vector3.Zero, "", Picture(device, "pictures", "locale_" + name + ".png"), true, null, "10/06/2024", null, null);
        Localisation3dWithPicture earlier = Record("A1"), refused = Record("B1"), accepted = Record("B2");
        foreach (Localisation3dWithPicture record in new[] { earlier, refused, accepted })
        {
            record.save(false);
        }

        // the newer send's first picture is no longer on the device: the platform refuses it
        File.Delete(Path.Combine(device.DataPath, "pictures", refused.pictureFileName!));

        // A list and not a dictionary by name: if a send ended twice, both entries would stay and
        // the comparison of names below would fail.
        var outcomes = new List<(string Send, WebResult Outcome)>();
        void Send(string name, Localisation3dWithPicture[] records)
        {
            Action sent = () => outcomes.Add((name, WebResult.Ok()));
            Action<ServerManager.WebError> failed = error => outcomes.Add((name, WebResult.Failed(error)));
            if (kind == "annotations")
            {
                // The lambdas written in the call are new delegates on every send, so they are
                // never the same object as the ones a previous send was given.
                device.Server.SendAnnotations(P1, V1, name, null, null, records.Cast<Annotation>().ToArray(), () => sent(), error => failed(error));
            }
            else
            {
                device.Server.SendReservations(P1, V1, name, null, records.Cast<Reservation>().ToArray(), () => sent(), error => failed(error));
            }
        }

        Send("A", [earlier]);
        Send("B", [refused, accepted]);
        device.RunUntil(() => outcomes.Count == 2, "the end of both sends");
        device.Settle();

        // Sorted first, because the test does not depend on which of the two sends ends first.
        Assert.Equal(["A", "B"], outcomes.Select(o => o.Send).Order());
        WebResult overtaken = outcomes.Single(o => o.Send == "A").Outcome;
        Assert.True(overtaken.error is { superseded: true }, "the earlier send did not end as overtaken");
        Assert.True(outcomes.Single(o => o.Send == "B").Outcome.success);
        // B1 lost its picture file, so it alone is listed. The record of the overtaken send, A1,
        // must not show up in the list of the newer one.
        Assert.Equal([refused.id!], device.Server.LeftOut(kind));
        JsonArray reports = Reports(device);
        Assert.Equal([accepted.id!], reports.Single()!["records"]!.AsArray().Select(r => (string)r!["id"]!));
    }

    [Fact]
    public void A_report_accepted_after_a_newer_one_of_its_kind_started_leaves_the_newer_ones_id()
    {
        using Device device = SignedIn(Admin, sync: false);
        new Element { id = Wall, name = "Mur" }.save(false);
        var older = new Compteur(Wall, V1, string.Empty, Vector3.Zero, Vector3.Zero, string.Empty, "Eau", string.Empty, null, null, null);
        var newer = new Compteur(Wall, V1, string.Empty, Vector3.Zero, Vector3.Zero, string.Empty, "Gaz", string.Empty, null, null, null);

        // the older report is stored, and its answer waits for a frame while the newer one starts; the newer one
        // is stored too, but its answer is cut
        Task<WebResult> first = device.Server.SendCompteursAsync(P1, V1, "Relevés 1", null, [older]);
        // Polls the platform directly and runs no frames, so the older report gets stored while
        // its send is still open. RunUntil here would let that send finish before the newer one
        // starts. After 30 seconds the wait gives false and the test fails.
        Assert.True(SpinWait.SpinUntil(() => Reports(device).Count == 1, TimeSpan.FromSeconds(30)));
        // Registered only now that the older report is stored, so the one cut falls on the newer
        // report's answer.
        device.Fault(new FaultRule { Method = "POST", Path = ViewRoute + "readings/reports", CutAfterBytes = 3, Times = 1 });
        Task<WebResult> second = device.Server.SendCompteursAsync(P1, V1, "Relevés 2", null, [newer]);
        device.RunUntil(() => first.IsCompleted && second.IsCompleted, "the end of both sends");
        // Here the earlier send succeeds although a newer one has started, since its report had
        // already been accepted.
        Assert.True(Ended(first).success);
        Assert.Equal(0, Ended(second).error!.Value.responseCode);

        // sent again, the newer report goes under its id and is stored once
        ServerConfig.Instance!.doesNotHaveInternet = false;
        // The name and the record are the same as in the cut send, which is what makes this a
        // repeat of that report and not a new one.
        Task<WebResult> again = device.Server.SendCompteursAsync(P1, V1, "Relevés 2", null, [newer]);
        device.RunUntil(() => again.IsCompleted, "the second send");
        Assert.True(Ended(again).success);
        // "Relevés 2" was posted twice but is listed once. A third entry would mean that the end
        // of the older send had cost the newer report its id.
        Assert.Equal(["Relevés 1", "Relevés 2"], Reports(device).Select(r => (string)r!["name"]!));
    }
}
