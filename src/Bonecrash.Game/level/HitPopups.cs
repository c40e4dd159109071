using System.Globalization;
using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// Each scoring hit shows its points where it happened, rising and fading; bigger and warmer the more points it
/// holds. Quick hits on one figure add up into the same pop-up with a multiplier ("+30 ×3"). Runs in real time, so
/// the numbers stay readable in slow motion. Sits on a holder stretched over the level interface; the content gives
/// it its pool of labels. It only shows: the experience is added by the damage watch before a pop-up hears of it.
/// </summary>
public sealed class HitPopups : Behaviour
{
    /// <summary>The pool, children of this holder; the oldest pop-up gives its label up when all are showing.</summary>
    public Text[] labels = Array.Empty<Text>();
    /// <summary>Real seconds a pop-up lives after its last hit.</summary>
    public float life = 1.1f;
    /// <summary>A hit on the same figure within this many real seconds of its pop-up's last one adds to it.</summary>
    public float comboWindow = 0.7f;
    /// <summary>Canvas units a pop-up rises over its life.</summary>
    public float rise = 130f;
    public int minSize = 40, maxSize = 84;
    /// <summary>A pop-up is at its biggest and reddest once it holds this many of the ride's smallest hits.</summary>
    public int hotHits = 12;

    struct Popup
    {
        public Transform? Figure;
        public Vector3 At;
        public int Points, Count;
        public float Age, Punch;
        public bool Live;
    }

    Popup[] _popups = Array.Empty<Popup>();
    /// <summary>The smallest hit of the ride so far: what a pop-up's size is measured in (a hit is worth more on later levels).</summary>
    int _unit = int.MaxValue;
    Action<Transform?, Vector3, int>? _handler;
    RectTransform? _rect;

    static readonly Color Cool = new(1f, 0.93f, 0.45f, 1f);
    static readonly Color Warm = new(1f, 0.55f, 0.12f, 1f);
    static readonly Color Hot = new(1f, 0.16f, 0.12f, 1f);

    protected override void Awake()
    {
        _popups = new Popup[labels.Length];
        foreach (var l in labels) l.GameObject.SetActive(false);
        _rect = GetComponent<RectTransform>();
    }

    protected override void OnEnable()
    {
        _handler ??= OnScored;
        RideTally.Scored += _handler;
    }

    protected override void OnDisable()
    {
        if (_handler != null) RideTally.Scored -= _handler;
    }

    /// <summary>Pop-ups showing now.</summary>
    public int Showing
    {
        get
        {
            int n = 0;
            foreach (var p in _popups) if (p.Live) n++;
            return n;
        }
    }

    /// <summary>The text of each pop-up showing now (for tests and the report).</summary>
    public IEnumerable<string> Texts()
    {
        for (int i = 0; i < _popups.Length; i++) if (_popups[i].Live) yield return labels[i].Value;
    }

    void OnScored(Transform? figure, Vector3 at, int points)
    {
        if (_popups.Length == 0) return;
        if (points > 0 && points < _unit) _unit = points;
        int slot = -1;
        if (figure != null)
            for (int i = 0; i < _popups.Length; i++)
                if (_popups[i].Live && ReferenceEquals(_popups[i].Figure, figure) && _popups[i].Age <= comboWindow) { slot = i; break; }
        if (slot >= 0)
        {
            ref var p = ref _popups[slot];
            p.Points = Counters.Add(p.Points, points);
            p.Count++;
            p.At = at;
            p.Age = 0f;
            p.Punch = 1f;
        }
        else
        {
            slot = FreeSlot();
            _popups[slot] = new Popup { Figure = figure, At = at, Points = points, Count = 1, Live = true, Punch = 0.6f };
            labels[slot].GameObject.SetActive(true);
        }
        RideTally.Combo(_popups[slot].Points);
        ref var shown = ref _popups[slot];
        var label = labels[slot];
        label.Value = shown.Count > 1
            ? string.Concat("+", shown.Points.ToString(CultureInfo.InvariantCulture), " ×", shown.Count.ToString(CultureInfo.InvariantCulture))
            : string.Concat("+", shown.Points.ToString(CultureInfo.InvariantCulture));
        Place(slot);
    }

    int FreeSlot()
    {
        int oldest = 0;
        for (int i = 0; i < _popups.Length; i++)
        {
            if (!_popups[i].Live) return i;
            if (_popups[i].Age > _popups[oldest].Age) oldest = i;
        }
        return oldest;
    }

    protected override void LateUpdate()
    {
        float dt = Time.UnscaledDeltaTime;
        for (int i = 0; i < _popups.Length; i++)
        {
            ref var p = ref _popups[i];
            if (!p.Live) continue;
            p.Age += dt;
            p.Punch = MathF.Max(0f, p.Punch - dt * 4f);
            if (p.Age >= life)
            {
                p.Live = false;
                p.Figure = null;
                labels[i].GameObject.SetActive(false);
                continue;
            }
            Place(i);
        }
    }

    /// <summary>How hot a pop-up of this many points is, 0 (a single smallest hit) to 1 (<paramref name="hotHits"/> of them).</summary>
    public static float Heat(int points, int unit, int hotHits) =>
        Math.Clamp((points / (float)Math.Max(1, unit) - 1f) / Math.Max(1, hotHits - 1), 0f, 1f);

    void Place(int i)
    {
        ref var p = ref _popups[i];
        var label = labels[i];
        float heat = Heat(p.Points, _unit == int.MaxValue ? p.Points : _unit, hotHits);
        label.FontSize = (int)(minSize + (maxSize - minSize) * MathF.Sqrt(heat));
        var c = heat < 0.5f ? Color.Lerp(Cool, Warm, heat * 2f) : Color.Lerp(Warm, Hot, heat * 2f - 1f);
        float t = p.Age / life;
        float fade = t < 0.6f ? 1f : 1f - (t - 0.6f) / 0.4f;
        label.Color = c with { a = fade };
        float s = 1f + 0.35f * p.Punch;
        label.Transform.LocalScale = new Vector3(s, s, 1f);

        var cam = Camera.Main;
        if (cam == null || _rect == null) return;
        var screen = cam.WorldToScreenPoint(p.At);
        if (!_rect.ScreenPointToLocal(new Vector2(screen.X, screen.Y), out var local)) return;
        // Eases up fast, then drifts.
        float up = rise * (1f - (1f - t) * (1f - t));
        if (label.GameObject.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = local + new Vector2(0f, 60f + up);
    }
}
