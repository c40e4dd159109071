/*
 * Restarts its age at each enable, then derives scale and opacity from that age every frame until
 * life has passed.
 */
using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>The blast's picture: a quick flash that swells into a ring and fades.</summary>
public sealed class ExplosionFlash : Behaviour
{
    public float life = 0.6f;
    float _age;
    SpriteRenderer? _r;

    protected override void OnEnable()
    {
        _age = 0f;
        _r = GetComponent<SpriteRenderer>();
        Apply();
    }

    protected override void Update()
    {
        // Tested before ageing, so the frame that oversteps life still draws the fully transparent
        // end.
        if (_age > life) return;
        _age += Time.DeltaTime;
        Apply();
    }

    void Apply()
    {
        float t = Math.Clamp(_age / life, 0f, 1f);
        // Eases out from 0.5 to 3.1: at t = 0.5 it is already 0.5 + 2.6 × 0.75 = 2.45.
        float s = 0.5f + 2.6f * (1f - (1f - t) * (1f - t));
        Transform.LocalScale = new Vector3(s, s, 1f);
        if (_r != null) _r.Color = new Color(1f, 1f, 1f, 1f - t);
    }
}
