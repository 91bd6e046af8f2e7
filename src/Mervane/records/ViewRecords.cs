using System.Runtime.CompilerServices;
using Mervane.Store;

namespace Mervane.Records;

/// <summary>
/// The site records a view holds: their tables and their kinds join the store when the application's
/// code is loaded, and a view reaches its rows of each kind by name (<c>view.annotations</c>...).
/// </summary>
public static class ViewRecords
{
#pragma warning disable CA2255 // the application's own code: the record kinds must be known before any store or view is read
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        // places in the store's table creation order
        DatabaseTables.Register(1, typeof(Annotation));
        DatabaseTables.Register(2, typeof(AnnotationReport));
        DatabaseTables.Register(3, typeof(Avancement));
        DatabaseTables.Register(4, typeof(AvancementReport));
        DatabaseTables.Register(20, typeof(Reservation));
        DatabaseTables.Register(21, typeof(ReservationReport));
        DatabaseTables.Register(28, typeof(Compteur));
        DatabaseTables.Register(29, typeof(TestResult));
        DatabaseTables.Register(30, typeof(TestSite));
        DatabaseTables.Register(31, typeof(CalibrationAnchor));
        DatabaseTables.Register(33, typeof(Customization));
        DatabaseTables.Register(34, typeof(CustomMaterial));
        DatabaseTables.Register(35, typeof(CustomizationRule));

        // the annotation reports come with the platform's view answer; the others are read from the store
        ViewRecordKind.Register<AnnotationReport>(null, "annotationReports", keptWithView: true);
        ViewRecordKind.Register<Annotation>(v => v.AllViewAnnotations(false), null, keptWithView: true);
        ViewRecordKind.Register<Avancement>(v => v.AllViewAvancements(false), null, keptWithView: true);
        ViewRecordKind.Register<Reservation>(v => v.AllViewReservations(false), null, keptWithView: true);
        ViewRecordKind.Register<Compteur>(v => v.AllViewCompteurs(false), null, keptWithView: true);
        ViewRecordKind.Register<TestSite>(v => v.AllViewTestsSites(false), null, keptWithView: true);
        ViewRecordKind.Register<Customization>(v => v.AllViewCustomizations(), null, keptWithView: true);
        ViewRecordKind.Register<CustomizationRule>(v => v.AllViewCustomizationRules(), null, keptWithView: false);
    }

    extension(View view)
    {
        public Annotation[] annotations
        {
            get => view.GetRecords<Annotation>();
            set => view.SetRecords(value);
        }

        public Avancement[] avancements
        {
            get => view.GetRecords<Avancement>();
            set => view.SetRecords(value);
        }

        public Reservation[] reservations
        {
            get => view.GetRecords<Reservation>();
            set => view.SetRecords(value);
        }

        public Compteur[] compteurs
        {
            get => view.GetRecords<Compteur>();
            set => view.SetRecords(value);
        }

        public TestSite[] testsSites
        {
            get => view.GetRecords<TestSite>();
            set => view.SetRecords(value);
        }

        public Customization[] customizations
        {
            get => view.GetRecords<Customization>();
            set => view.SetRecords(value);
        }

        public CustomizationRule[] customizationRules
        {
            get => view.GetRecords<CustomizationRule>();
            set => view.SetRecords(value);
        }

        /// <summary>Annotation reports sent with the view by the platform.</summary>
        public AnnotationReport[] annotationsReports
        {
            get => view.GetRecords<AnnotationReport>();
            set => view.SetRecords(value);
        }

        /// <summary>The view's alive annotations; with <paramref name="onlyNotValidated"/> only those not verified.</summary>
        public Annotation[] AllViewAnnotations(bool onlyNotValidated)
        {
            string? viewId = view.id;
            return DatabaseHandler.Instance.GetWhere<Annotation>(r => r.viewId == viewId && (r.deletedAt == null || r.deletedAt == "") && (!onlyNotValidated || !r.verified)).ToArray();
        }

        /// <summary>The view's alive avancements; with <paramref name="onlyValidated"/> only those done.</summary>
        public Avancement[] AllViewAvancements(bool onlyValidated)
        {
            string? viewId = view.id;
            return DatabaseHandler.Instance.GetWhere<Avancement>(r => r.viewId == viewId && (r.deletedAt == null || r.deletedAt == "") && (!onlyValidated || r.done == true)).ToArray();
        }

        /// <summary>
        /// The view's alive reservations that have at least one pouring status; with <paramref name="onlyNotValidated"/>
        /// only those with one of the two statuses false.
        /// </summary>
        public Reservation[] AllViewReservations(bool onlyNotValidated)
        {
            string? viewId = view.id;
            return DatabaseHandler.Instance.GetWhere<Reservation>(r => r.viewId == viewId && (r.deletedAt == null || r.deletedAt == "")
                && (r.beforePouringStatus != null || r.afterPouringStatus != null)
                && (!onlyNotValidated || r.beforePouringStatus == false || r.afterPouringStatus == false)).ToArray();
        }

        /// <summary>The view's alive compteurs (a compteur has nothing to validate: the flag changes nothing).</summary>
        public Compteur[] AllViewCompteurs(bool onlyNotValidated)
        {
            _ = onlyNotValidated;
            string? viewId = view.id;
            return DatabaseHandler.Instance.GetWhere<Compteur>(r => r.viewId == viewId && (r.deletedAt == null || r.deletedAt == "")).ToArray();
        }

        /// <summary>The view's alive test sites, each with its results (the flag changes nothing).</summary>
        public TestSite[] AllViewTestsSites(bool onlyNotValidated)
        {
            _ = onlyNotValidated;
            string? viewId = view.id;
            TestSite[] sites = DatabaseHandler.Instance.GetWhere<TestSite>(r => r.viewId == viewId && (r.deletedAt == null || r.deletedAt == "")).ToArray();
            foreach (TestSite site in sites)
            {
                site.fetchSubDatas(true, false, null);
            }

            return sites;
        }

        public Customization[] AllViewCustomizations()
        {
            string? viewId = view.id;
            return DatabaseHandler.Instance.GetWhere<Customization>(r => r.viewId == viewId && (r.deletedAt == null || r.deletedAt == "")).ToArray();
        }

        /// <summary>The alive rules of the view's construction site and those of no construction site.</summary>
        public CustomizationRule[] AllViewCustomizationRules()
        {
            string? project = view.projectId;
            return DatabaseHandler.Instance.GetWhere<CustomizationRule>(r => (r.projectId == project || r.projectId == null)
                && (r.deletedAt == null || r.deletedAt == "")).ToArray();
        }
    }
}
