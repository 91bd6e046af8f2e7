using Mervane.Frame;

namespace Mervane.AR;

/// <summary>The storey and corner chosen for a placement.</summary>
public class StoreyCornerDatas
{
}

/// <summary>The markerless placement flow.</summary>
public sealed class MarkerlessManager : Singleton<MarkerlessManager>
{
    private StoreyCornerDatas? _currentStoreyCornerDatas;

    /// <summary>Raised whenever the chosen storey corner changes.</summary>
    public event Action<StoreyCornerDatas?>? onStoreyCornerChanged;

    public StoreyCornerDatas? currentStoreyCornerDatas
    {
        get => _currentStoreyCornerDatas;
        set
        {
            _currentStoreyCornerDatas = value;
            onStoreyCornerChanged?.Invoke(value);
        }
    }
}
