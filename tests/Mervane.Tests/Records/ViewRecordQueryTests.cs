/*
 * Checks which stored records a view lists, and how the Boolean flag narrows the list. Its meaning
 * depends on the record: true keeps annotations not verified, avancements done, and reservations
 * with a status of false, while compteurs and test sites ignore it. Tests save rows and compare
 * the ids returned, so the store must hold no other rows of the same view when a test begins.
 */
using System.Numerics;
using Mervane.Projects;
using Mervane.Records;
using Mervane.Store;
using Mervane.Tests.Store;

namespace Mervane.Tests.Records;

/// <summary>The per-view record queries and their "validated only / not validated" flag.</summary>
public sealed class ViewRecordQueryTests : StoreTest
{
    private const string Deleted = "2026-01-01T00:00:00.000Z";
    private readonly View _view = new() { id = "view" };

    /// <summary>
    /// Saves the row at once; verified, deletion and view are the three things the query has to
    /// tell apart.
    /// </summary>
    private static Annotation Annotation(string element, bool verified, string? deletedAt = null, string view = "view")
    {
        var a = new Annotation(element, view, null, Vector3.Zero, Vector3.Zero, string.Empty, string.Empty, string.Empty, string.Empty, string.Empty, verified, null, null, deletedAt);
        a.save(false);
        return a;
    }

    [Fact]
    public void Annotations_with_true_are_only_those_not_verified()
    {
        Annotation open = Annotation("e1", false);
        Annotation verified = Annotation("e2", true);
        Annotation("e3", false, Deleted);
        Annotation("e4", false, view: "another");
        // The deleted row and the row of another view are both unverified, so only their deletion
        // and their view can keep them out. The ids are compared in the order of saving.
        Assert.Equal([open.id, verified.id], _view.AllViewAnnotations(false).Select(a => a.id));
        Assert.Equal([open.id], _view.AllViewAnnotations(true).Select(a => a.id));
    }

    [Fact]
    public void Avancements_with_true_are_only_those_done()
    {
        var done = new Avancement("e1", "view", null, Vector3.Zero, Vector3.Zero, true, string.Empty, null, null, null, null);
        var notDone = new Avancement("e2", "view", null, Vector3.Zero, Vector3.Zero, false, string.Empty, null, null, null, null);
        // Done but deleted, so it would appear in both lists if the deletion were not looked at.
        var gone = new Avancement("e3", "view", null, Vector3.Zero, Vector3.Zero, true, string.Empty, null, null, null, Deleted);
        foreach (Avancement a in new[] { done, notDone, gone })
        {
            a.save(false);
        }

        Assert.Equal([done.id, notDone.id], _view.AllViewAvancements(false).Select(a => a.id));
        Assert.Equal([done.id], _view.AllViewAvancements(true).Select(a => a.id));
    }

    /// <summary>
    /// Listed needs at least one status that is not null; with the flag, at least one must be
    /// false. So (true, null) is listed only without the flag, while (true, false) is in both
    /// lists, since the true of one phase does not outweigh the false of the other.
    /// </summary>
    [Theory]
    [InlineData(null, null, false, false)] // never sent: no status
    [InlineData(true, null, true, false)]
    [InlineData(true, true, true, false)]
    [InlineData(false, null, true, true)]
    [InlineData(null, false, true, true)]
    [InlineData(true, false, true, true)]
    public void Reservations_with_a_status_and_with_true_only_those_with_a_status_false(bool? before, bool? after, bool listed, bool listedNotValidated)
    {
        var reservation = new Reservation("e1", "view", null, Vector3.Zero, Vector3.Zero, string.Empty, null, before, after, null, null, null);
        reservation.save(false);
        Assert.Equal(listed, _view.AllViewReservations(false).Any(r => r.id == reservation.id));
        Assert.Equal(listedNotValidated, _view.AllViewReservations(true).Any(r => r.id == reservation.id));
    }

    [Fact]
    public void Compteurs_and_test_sites_are_the_same_whatever_the_flag()
    {
        new Compteur("e1", "view", null, Vector3.Zero, Vector3.Zero, string.Empty, "Eau", string.Empty, null, null, null).save(false);
        new Compteur("e2", "view", null, Vector3.Zero, Vector3.Zero, string.Empty, "Eau", string.Empty, null, null, Deleted).save(false);
        var site = new TestSite("e1", "view", null, Vector3.Zero, Vector3.Zero, string.Empty, [new TestResult(null, "2026-03-01", "12", null, null, null)], null, null, null);
        // The result can be linked only once the site exists and has its id, and it must be linked
        // before the save that stores both.
        site.results![0].testSiteId = site.id;
        site.save(false);
        Assert.Single(_view.AllViewCompteurs(false));
        // Only the ids are compared, as the two calls may return different objects for one row.
        Assert.Equal(_view.AllViewCompteurs(false).Select(c => c.id), _view.AllViewCompteurs(true).Select(c => c.id));
        foreach (bool flag in new[] { false, true })
        {
            TestSite read = Assert.Single(_view.AllViewTestsSites(flag));
            // Reads the value through the site, which shows that the results come back with it and
            // not the bare row alone.
            Assert.Equal("12", Assert.Single(read.results!).testValue);
        }
    }
}
