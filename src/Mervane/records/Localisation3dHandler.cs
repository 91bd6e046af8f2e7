using Mervane.Engine;
using Mervane.Frame;

namespace Mervane.Records;

/// <summary>The component on each record pin; the live pins are listed in <see cref="allLocalisation3dHandler"/>.</summary>
public class Localisation3dHandler : Behaviour
{
    /// <summary>The live pin handlers: the record managers add each pin they make; a pin leaves when destroyed.</summary>
    public static List<Localisation3dHandler> allLocalisation3dHandler => W.allLocalisation3dHandler;

    protected override void OnDestroy() => allLocalisation3dHandler.Remove(this);

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public List<Localisation3dHandler> allLocalisation3dHandler = new();
    }
}

/// <summary>The annotation records' manager; the model reads the layer its pins are drawn on.</summary>
public sealed class AnnotationManager : Singleton<AnnotationManager>
{
    /// <summary>Layer number of the record pins.</summary>
    public int annotationLayer { get; set; } = 8;
}
