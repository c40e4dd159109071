using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// The vehicle picker and the results panel stand active while a level opens (the picker so that its cells are set
/// up), and the level hides them within its first frames. Until that first hide such a panel is fully transparent and
/// lets the pointer through, so a level load or a restart never flashes it; from then on it shows normally.
/// </summary>
public sealed class OpeningVeil : Behaviour
{
    CanvasGroup? _group;
    bool _lifted;

    protected override void Awake()
    {
        _group = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        _group.Alpha = 0f;
        _group.BlocksRaycasts = false;
    }

    protected override void OnDisable()
    {
        if (_lifted || _group == null) return;
        _lifted = true;
        _group.Alpha = 1f;
        _group.BlocksRaycasts = true;
    }
}
