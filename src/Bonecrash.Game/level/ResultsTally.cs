using System.Globalization;
using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// The results panel counts the ride up: hits, figures released, the biggest hit, top speed and airtime one after
/// the other, then the experience, then the stars pop in. Runs in real time from the moment the panel comes up
/// after a ride; a tap on the panel skips to the end. The experience label itself holds the final number all along
/// (it is what the ride pays); a copy over it does the counting and hands back to it at the end.
/// </summary>
public sealed class ResultsTally : Behaviour, IPointerClickHandler
{
    /// <summary>Hits, released, biggest hit, top speed, airtime.</summary>
    public Text?[] values = new Text?[5];
    public Text? experience;
    /// <summary>Drawn over <see cref="experience"/> while it counts.</summary>
    public Text? experienceCount;
    public Image?[] stars = new Image?[CourseStars.MaxStars];
    public Sprite? starOn, starOff;
    /// <summary>Real seconds each row counts for.</summary>
    public float rowSeconds = 0.4f;
    public float experienceSeconds = 0.9f;
    public float starSeconds = 0.25f;

    float _age = -1f;
    int _experience, _stars;
    readonly float[] _targets = new float[5];
    Color _experienceColor;

    /// <summary>Counting is over (or nothing was counted).</summary>
    public bool Done => _age < 0f || _age >= TotalSeconds;
    float TotalSeconds => values.Length * rowSeconds + experienceSeconds + CourseStars.MaxStars * starSeconds;

    protected override void OnEnable()
    {
        _age = -1f;
        if (CarControllerScript.rideEnd == null) return; // the panel is up for a moment while the level opens
        _targets[0] = RideTally.Hits;
        _targets[1] = RideTally.Released;
        _targets[2] = RideTally.BiggestHit;
        _targets[3] = RideTally.TopSpeed * 3.6f;
        _targets[4] = RideTally.Airtime;
        // The panel comes up before its labels are written: the experience is read where the labels take it from.
        int level = SceneManager.ActiveBuildIndex;
        _experience = RideScore.Get(level);
        _stars = OwnCourse.Is(level) ? OwnCourse.StarsFor(_experience) : CourseStars.For(level, _experience);
        if (experience != null)
        {
            _experienceColor = experience.Color;
            experience.Color = _experienceColor with { a = 0f };
        }
        if (experienceCount != null) { experienceCount.GameObject.SetActive(true); experienceCount.Color = _experienceColor; }
        _age = 0f;
        Show();
    }

    protected override void OnDisable()
    {
        if (_age >= 0f) Finish();
    }

    protected override void Update()
    {
        if (_age < 0f) return;
        if (_age >= TotalSeconds) { Finish(); _age = TotalSeconds; return; }
        _age += Time.UnscaledDeltaTime;
        Show();
    }

    /// <summary>A tap on the panel (not on one of its buttons) skips to the end of the count.</summary>
    public void OnPointerClick(PointerEventData e) => Skip();

    /// <summary>Jumps to the end of the count (a tap on the panel, a test).</summary>
    public void Skip()
    {
        if (_age < 0f) return;
        _age = TotalSeconds;
        Show();
        Finish();
    }

    void Finish()
    {
        if (experience != null && experience.Color.a == 0f) experience.Color = _experienceColor;
        if (experienceCount != null) experienceCount.GameObject.SetActive(false);
    }

    void Show()
    {
        for (int i = 0; i < values.Length; i++)
        {
            float k = Math.Clamp((_age - i * rowSeconds) / rowSeconds, 0f, 1f);
            if (values[i] is { } label) label.Value = Format(i, _targets[i] * Ease(k));
        }
        float start = values.Length * rowSeconds;
        float ke = Math.Clamp((_age - start) / experienceSeconds, 0f, 1f);
        if (experienceCount != null) experienceCount.Value = StoredText.Int((int)MathF.Round(_experience * Ease(ke)));
        start += experienceSeconds;
        for (int i = 0; i < stars.Length; i++)
        {
            if (stars[i] is not { } star) continue;
            float ks = Math.Clamp((_age - start - i * starSeconds) / starSeconds, 0f, 1f);
            bool earned = i < _stars && ks > 0f;
            star.Sprite = earned ? starOn : starOff;
            // Earned stars land with a little overshoot.
            float s = earned ? 1f + 0.5f * MathF.Sin(ks * MathF.PI) : 1f;
            star.Transform.LocalScale = new Vector3(s, s, 1f);
        }
    }

    static float Ease(float k) => 1f - (1f - k) * (1f - k);

    /// <summary>A tally row's value as the panel shows it.</summary>
    public static string Format(int row, float value) => row switch
    {
        3 => ((int)MathF.Round(value)).ToString(CultureInfo.InvariantCulture) + " km/h",
        4 => value.ToString("0.0", CultureInfo.InvariantCulture) + " s",
        _ => ((int)MathF.Round(value)).ToString(CultureInfo.InvariantCulture),
    };
}

/// <summary>On a level tile of the menu: the best stars kept for the level, shown once the level is open.</summary>
public sealed class LevelStarsView : Behaviour
{
    public int level;
    public GameObject? row;
    public Image?[] stars = new Image?[CourseStars.MaxStars];
    public Sprite? starOn, starOff;
    bool _open;

    protected override void OnEnable()
    {
        int best = CourseStars.Best(level);
        for (int i = 0; i < stars.Length; i++)
            if (stars[i] is { } star) star.Sprite = i < best ? starOn : starOff;
        ShowRow();
    }

    // A level bought while the list is open shows its (empty) stars at once.
    protected override void Update()
    {
        if (IsOpen != _open) ShowRow();
    }

    bool IsOpen => (uint)level < (uint)LevelsController.countLevels && LevelsController.isOpen[level];

    void ShowRow()
    {
        _open = IsOpen;
        if (row != null && row.ActiveSelf != _open) row.SetActive(_open);
    }
}
