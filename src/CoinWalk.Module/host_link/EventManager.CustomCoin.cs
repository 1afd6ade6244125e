using CoinWalk.Engine;

namespace CoinWalk.Module.HostLink;

public sealed partial class EventManager
{
    /// <summary>
    /// The hidden copy of the current campaign's own coin model, kept while that campaign's map is in use; the AR
    /// coin scene copies it instead of its own coin. Null when the campaign has none.
    /// </summary>
    public GameObject? GeneratedCollectableObject_DownloadedFromAssetBundle;
}
