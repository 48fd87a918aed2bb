using Balade.Platform.Scene;
using Balade.Platform.UI;
using Balade.Platform.World;

namespace Balade.Map;

/// <summary>
/// Keeps the map's open labels from covering one another: after the markers have moved, each open banner's
/// screen rectangle goes through <see cref="LabelDeclutter"/>, and a banner that yields is made transparent
/// (it stays open, and comes back when there is room). The focused marker's banner ranks first, then the main
/// POIs, the view POIs, the annex POIs and the indicative ones.
/// </summary>
public sealed class MapLabels : Behaviour
{
    public Manage3DMap? mMap;
    public MapPointer? mPointer;

    private readonly LabelDeclutter _declutter = new();
    private readonly List<LabelDeclutter.Candidate> _candidates = [];
    private bool[] _shown = [];
    private bool[] _wasShown = [];

    public LabelDeclutter Declutter => _declutter;

    /// <summary>Whether the marker's banner showed at the last pass (false when it is closed or yielded).</summary>
    public bool IsShown(int index) => index >= 0 && index < _wasShown.Length && _wasShown[index];

    protected override void Awake() => mMap ??= GetComponent<Manage3DMap>();

    protected override void LateUpdate() => Step();

    /// <summary>One pass, on its own so tests and benchmarks can drive it.</summary>
    internal void Step()
    {
        if (mMap is null || Camera.Main(Engine) is not { } camera)
        {
            return;
        }

        var markers = mMap.Markers;
        if (_shown.Length < markers.Count)
        {
            Array.Resize(ref _shown, markers.Count);
            Array.Resize(ref _wasShown, markers.Count);
        }

        _candidates.Clear();
        var focused = mPointer?.Focused;
        for (var i = 0; i < markers.Count; i++)
        {
            var marker = markers[i];
            if (marker.IsDestroyed || MarkerScreen.Banner(marker) is not { } banner || !banner.ActiveInHierarchy
                || !MarkerScreen.TryRect(camera, banner, out var rect))
            {
                continue;
            }

            var rank = ReferenceEquals(marker, focused) ? -1 : RankOf(marker);
            _candidates.Add(new LabelDeclutter.Candidate(i, rect, rank, marker.LastCameraDistance, _wasShown[i]));
        }

        _declutter.Solve(_candidates, _shown.AsSpan(0, markers.Count));
        for (var i = 0; i < markers.Count; i++)
        {
            _wasShown[i] = _shown[i];
            if (!markers[i].IsDestroyed && MarkerScreen.Banner(markers[i]) is { } banner && banner.ActiveInHierarchy)
            {
                Fade(banner, _shown[i]);
            }
        }
    }

    /// <summary>Main POIs first, then view, annex and indicative POIs.</summary>
    public static int RankOf(VexPOIOnMap marker) => (int)marker.Kind;

    private static void Fade(SceneObject banner, bool show)
    {
        var group = banner.GetComponent<CanvasGroup>() ?? banner.AddComponent<CanvasGroup>();
        var alpha = show ? 1f : 0f;
        if (group.Alpha != alpha)
        {
            group.Alpha = alpha;
        }
    }
}
