using Mervane.Engine;

namespace Mervane.Frame;

/// <summary>
/// The named event bus: events without arguments, by exact name, delivered synchronously on the
/// caller's thread. Also holds the texts of the bus events and of several platform routes.
/// </summary>
public sealed class EventManager : Singleton<EventManager>
{
    public const string FORGOT_PASSWORD = "forgotPassword";
    public const string USERS = "users";
    public const string LOGIN = "login";
    public const string LOGOUT = "logout";
    public const string USER_LOGGED = "userLogged";
    public const string FILTER_TYPES = "filterTypes";
    public const string CONSTRUCTION_SITE = "projects";
    public const string PROJECTS = "views";
    public const string PROJECTS_ERROR = "views_error";
    public const string FILTERS = "filters";
    public const string ANNOTATIONS_REPORTS = "annotations/reports";
    public const string ANNOTATIONS_REPORTS_PICTURES = "annotations/reports/pictures";
    public const string ANNOTATIONS_PICTURES = "annotations/pictures";
    public const string AVANCEMENTS_REPORTS = "avancements/reports";
    public const string AVANCEMENTS_REPORTS_PICTURES = "avancements/reports/pictures";
    public const string RESERVATIONS_REPORTS = "reservations/reports";
    public const string RESERVATIONS_REPORTS_PICTURES = "reservations/reports/pictures";
    public const string RESERVATIONS_PICTURES = "reservations/pictures";
    public const string CONSTRUCTION_SITES_V2 = "v2/constructionsites";
    public const string PROJECTS_V2 = "projects";
    public const string GALLERY = "galleryFiles";
    public const string VIEW_SELECTED = "viewSelected";
    public const string VIEW_LOADED = "viewLoaded";
    public const string VIEW_CREATED = "viewCreated";
    public const string V2_ELEMENT_PROPERTIES = "/v2/elements/{elementId}/properties";
    public const string LOCALISATION_GROUPS = "reportableGroups";
    public const string WORK_ORDERS = "workOrders";
    public const string WORK_ORDERS_PICTURES = "workOrders/pictures";
    public const string CONTRIBUTORS = "contributors";

    /// <summary>Listeners by event name; an entry is made at the first listen and never removed.</summary>
    public Dictionary<string, SceneEvent> eventDictionary { get; } = new(StringComparer.Ordinal);

    public static void StartListening(string eventName, Action listener)
    {
        EventManager? bus = Instance;
        if (bus is null)
        {
            return;
        }

        if (!bus.eventDictionary.TryGetValue(eventName, out SceneEvent? e))
        {
            e = new SceneEvent();
            bus.eventDictionary[eventName] = e;
        }

        e.AddListener(listener);
    }

    public static void StopListening(string eventName, Action listener)
    {
        // at quit the bus goes with its listeners: nothing to remove, and no look-up to make
        if (Application.isQuitting)
        {
            return;
        }

        EventManager? bus = Instance;
        if (bus is not null && bus.eventDictionary.TryGetValue(eventName, out SceneEvent? e))
        {
            e.RemoveListener(listener);
        }
    }

    public static void TriggerEvent(string eventName)
    {
        EventManager? bus = Instance;
        if (bus is not null && bus.eventDictionary.TryGetValue(eventName, out SceneEvent? e))
        {
            e.Invoke();
        }
    }
}
