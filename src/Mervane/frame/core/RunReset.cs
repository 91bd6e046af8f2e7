/*
 * Clears static state that would otherwise carry over into a new run in the same process. ResetAll
 * first scans this assembly for managers, using SingletonBaseOf to find the generic base whose
 * reset is looked up by name, then calls a written list of resets one by one. State kept outside a
 * Singleton base isn't found by the scan, so it needs its own line in that list.
 */
using System.Reflection;

namespace Mervane.Frame;

/// <summary>Forgets the process-wide state of a run (managers' caches and quitting flags, the dispatcher, static events).</summary>
internal static class RunReset
{
    public static void ResetAll()
    {
        foreach (Type type in typeof(RunReset).Assembly.GetTypes())
        {
            // Statics of a generic class exist per closed type, so the reset needs
            // Singleton<EventManager>, for example, and not the open Singleton<>.
            Type? closed = SingletonBaseOf(type);
            closed?.GetMethod("ResetForNewRun", BindingFlags.Static | BindingFlags.NonPublic)!.Invoke(null, null);
        }

        Dispatcher.ResetForNewRun();
        StateManager.ResetEventForNewRun();
        Projects.Model.ResetStaticsForNewRun();
        Viewer.TransparencyManager.ResetForNewRun();
        Viewer.ColorMode.ResetEventForNewRun();
        Viewer.CutterManager.ResetEventForNewRun();
        Viewer.OutlineUtils.ResetForNewRun();
        Viewer.TolerenceManager.ResetEventForNewRun();
        Viewer.UIShowAll.ResetEventForNewRun();
        Projects.UIModelHierarchy.ResetEventsForNewRun();
        Viewer.Selection.ISelection.ResetForNewRun();
        Records.Localisation3dHandler.ResetForNewRun();
        SubPanel.ResetForNewRun();
        UITutorialManager.ResetEventForNewRun();
        AR.ARManager.ResetStaticsForNewRun();
        AR.ARStatusListener.ResetStaticsForNewRun();
        AR.ARShiftingManager.ResetStaticsForNewRun();
        AR.MagnetoMeter.ResetForNewRun();
        AR.CornerManager.ResetStaticsForNewRun();
        AR.MarkerlessManager.ResetStaticsForNewRun();
        AR.IMarkerlessState.ResetStaticsForNewRun();
        AR.CornerPlacement.ResetInvertedForNewRun();
        AR.UIModelHierarchyHooks.ResetForNewRun();
        Devices.AR.ARSession.ResetForNewRun();
        Devices.DeviceSensors.ResetForNewRun();
        Devices.ApplicationLifecycle.ResetForNewRun();
        Devices.PhotoPicker.ResetForNewRun();
        Headset.HeadsetRun.ResetForNewRun();
    }

    private static Type? SingletonBaseOf(Type type)
    {
        // Abstract types, static classes among them, and open generic definitions are passed over;
        // a concrete subclass still leads to the base.
        if (type.IsAbstract || type.IsGenericTypeDefinition)
        {
            return null;
        }

        // Climbs the whole chain, so a manager deriving through intermediate classes is found too.
        for (Type? t = type.BaseType; t is not null; t = t.BaseType)
        {
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Singleton<>))
            {
                return t;
            }
        }

        return null;
    }
}
