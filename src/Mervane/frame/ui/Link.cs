using Mervane.Devices;
using Mervane.Engine;

namespace Mervane.Frame;

/// <summary>Opens its web address in the browser (http and https only).</summary>
public sealed class Link : Behaviour
{
    public string URL = string.Empty;

    public void click()
    {
        if (!Browser.Open(URL))
        {
            Log.Warning("The link could not be opened: " + URL, this);
        }
    }
}
