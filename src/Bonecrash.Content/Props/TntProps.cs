using System.Numerics;
using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Content;

/// <summary>
/// TNT: the explosion template (a radial push with its sound, flash, ring and sparks) and the crate that sets one off
/// when the vehicle touches it.
/// </summary>
public static class TntProps
{
    /// <summary>Radius of the blast's push, in world units.</summary>
    public const float BlastRadius = 6f;
    /// <summary>Push at the blast's centre; falls off with the distance.</summary>
    public const float BlastForce = 180f;

    static GameObject? _explosion;

    /// <summary>The explosion object: pushes for its first moments, then plays out and is gone.</summary>
    public static GameObject Explosion
    {
        get
        {
            if (_explosion != null) return _explosion;
            var go = GameObject.CreateTemplate("TNT Explosion");
            var area = go.AddComponent<CircleCollider>();
            area.Radius = BlastRadius;
            area.IsTrigger = true;
            var push = go.AddComponent<RadialForceField>();
            push.ForceMagnitude = BlastForce;
            push.ForceMode = ForceFalloff.InverseLinear;
            push.DistanceScale = 1f;
            var sound = go.AddComponent<AudioSource>();
            sound.Clip = Resources.Load<AudioClip>("Sounds/explosion");
            sound.PlayOnAwake = true;
            sound.Volume = 1f;
            go.AddComponent<TNTController>();

            var flash = SceneKit.Obj("Flash", null);
            flash.Transform.SetParent(go.Transform, false);
            SceneKit.Draw(flash, FlashArt, SortingOrders.Effects + 5);
            flash.AddComponent<ExplosionFlash>();
            BlastParticles(go.Transform);
            return _explosion = go;
        }
    }

    /// <summary>
    /// The blast's particles, each thrown when the explosion appears: smoke that rises and spreads behind, a fireball
    /// of hot blobs, sparks and dark debris that falls. They fly on their own random numbers, never the game's.
    /// </summary>
    static void BlastParticles(Transform blast)
    {
        ParticleBurst Burst(string name, int order)
        {
            var o = SceneKit.Obj(name, null);
            o.Transform.SetParent(blast, false);
            var b = o.AddComponent<ParticleBurst>();
            b.SortingOrder = order;
            b.PlayOnEnable = true;
            return b;
        }
        var smoke = Burst("Smoke", SortingOrders.Effects + 2);
        smoke.Count = 18; smoke.Speed = 1.6f; smoke.SpeedVariation = 0.6f; smoke.Lifetime = 2.6f;
        smoke.Size = 1.1f; smoke.EndSize = 3.2f; smoke.Gravity = -0.05f;
        smoke.StartColor = new Color(0.22f, 0.2f, 0.19f, 0.75f); smoke.EndColor = new Color(0.55f, 0.55f, 0.56f, 0f);

        var fire = Burst("Fireball", SortingOrders.Effects + 4);
        fire.Count = 26; fire.Speed = 3.2f; fire.SpeedVariation = 0.7f; fire.Lifetime = 0.55f;
        fire.Size = 1.5f; fire.EndSize = 0.5f; fire.Gravity = -0.4f;
        fire.StartColor = Palette.Hex(0xFFD24A); fire.EndColor = Palette.Hex(0xE0401A, 0f);

        var sparks = Burst("Sparks", SortingOrders.Effects + 6);
        sparks.Count = 30; sparks.Speed = 11f; sparks.SpeedVariation = 0.5f; sparks.Lifetime = 0.7f;
        sparks.Size = 0.16f; sparks.EndSize = 0.05f; sparks.Gravity = 0.8f;
        sparks.StartColor = Palette.Hex(0xFFF3B0); sparks.EndColor = Palette.Hex(0xFF8A1A, 0f);

        var debris = Burst("Debris", SortingOrders.Effects + 3);
        debris.Count = 16; debris.Speed = 8f; debris.SpeedVariation = 0.6f; debris.Lifetime = 1.6f;
        debris.Size = 0.32f; debris.EndSize = 0.22f; debris.Gravity = 1.6f; debris.Round = false;
        debris.Direction = 90f; debris.Spread = 220f;
        debris.StartColor = Palette.Hex(0x3A2A22); debris.EndColor = Palette.Hex(0x2A1E18, 0.2f);
        // Bits that come down on the course stay there a while, like the blood's drops.
        debris.LandOnLayers = ~(1 << UiKit.UiLayer); debris.SplatSize = 0.22f;
    }

    static GameObject? _crate;
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(TntProps), () =>
    {
        GameObject.DestroyImmediate(_explosion);
        GameObject.DestroyImmediate(_crate);
        _explosion = _crate = null;
    });

    /// <summary>A TNT crate: a solid box that the vehicle can push, with a slightly larger trigger that lights it.</summary>
    public static GameObject Crate
    {
        get
        {
            if (_crate != null) return _crate;
            var go = GameObject.CreateTemplate("TNT Crate");
            var rb = go.AddComponent<RigidBody>();
            rb.Mass = 2f;
            var box = go.AddComponent<BoxCollider>();
            box.Size = new Vector2(1.2f, 1.2f);
            var trigger = go.AddComponent<BoxCollider>();
            trigger.Size = new Vector2(1.5f, 1.5f);
            trigger.IsTrigger = true;
            SceneKit.Draw(go, CrateArt, SortingOrders.Props);
            go.AddComponent<TNTSingleShot>().TNT = Explosion;
            return _crate = go;
        }
    }

    /// <summary>Places a crate standing on the ground at x.</summary>
    public static GameObject PlaceCrate(float x, float groundY) =>
        GameObject.Instantiate(Crate, new Vector3(x, groundY + 0.62f, 0f), 0f);

    static Sprite CrateArt => SpriteCache.Get("tntcrate", () =>
    {
        var p = new Painter(120, 120);
        p.RoundedRect(0, 0, 120, 120, 10, Palette.Outline);
        p.RoundedRect(5, 5, 110, 110, 8, Palette.Hex(0xD7322B));
        p.Rect(5, 44, 110, 32, Color.White);
        // "TNT" in blocks, readable at any size.
        var ink = Palette.Hex(0xD7322B);
        void T(float x) { p.Rect(x, 68, 24, 5, ink); p.Rect(x + 9.5f, 48, 5, 22, ink); }
        T(14); T(82);
        p.Rect(46, 48, 5, 25, ink); p.Rect(69, 48, 5, 25, ink);
        p.Polygon(new[] { new Vector2(46, 73), new Vector2(51, 73), new Vector2(74, 48), new Vector2(69, 48) }, ink);
        p.Rect(12, 12, 96, 6, Palette.Darker(Palette.Hex(0xD7322B), 0.3f));
        p.Rect(12, 102, 96, 6, Palette.Darker(Palette.Hex(0xD7322B), 0.3f));
        return p.ToSprite("tntcrate", 100f);
    });

    static Sprite FlashArt => SpriteCache.Get("tntflash", () =>
    {
        const int n = 400;
        var p = new Painter(n, n);
        float c = n / 2f;
        p.Circle(c, c, 190, Palette.Hex(0xFF7A1A, 0.55f));
        p.Circle(c, c, 140, Palette.Hex(0xFFB300, 0.85f));
        p.Circle(c, c, 80, Palette.Hex(0xFFF3B0));
        var rnd = new Random(7);
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.Tau / 12 + (float)rnd.NextDouble() * 0.3f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            p.Line(new Vector2(c, c) + d * 150, new Vector2(c, c) + d * (185 + (float)rnd.NextDouble() * 12), 7, Palette.Hex(0xFFE066));
        }
        return p.ToSprite("tntflash", 100f);
    });
}
