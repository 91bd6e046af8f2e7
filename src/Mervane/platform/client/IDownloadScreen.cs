namespace Mervane.Platform;

/// <summary>
/// Where the view download tells how far it is: given by the caller, which shows it (the platform manager, on
/// its popup). Every text comes localised.
/// </summary>
public interface IDownloadScreen
{
    /// <summary>The text shown now.</summary>
    string text { get; }

    /// <summary>A step without measure: the text over a turning wait.</summary>
    void Waiting(string text);

    /// <summary>The text of the step, the wait as it is.</summary>
    void Line(string text);

    /// <summary>The wait becomes a bar.</summary>
    void Bar();

    /// <summary>How much of the step is done, 0 to 1.</summary>
    void Share(float share);

    /// <summary>A failure the user is told at once, to be acknowledged.</summary>
    void Tell(string text);
}
