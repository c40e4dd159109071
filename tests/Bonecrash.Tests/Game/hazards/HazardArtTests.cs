/*
 * Draws one frame of a scene holding five hazards and compares a sampled pixel of each with its
 * palette colour. The local functions At and Near do the sampling and the comparison.
 */
using System.Numerics;
using Bonecrash.Content;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.hazards;

/// <summary>The hazards as the player sees them: a frame drawn headless and read back at each piece.</summary>
public sealed class HazardArtTests
{
    [Fact]
    public void Each_piece_reads_at_a_glance_in_its_own_colours()
    {
        GameObject fridge = null!, kicker = null!, lever = null!, lift = null!, gate = null!;
        var w = new TestWorld(_ =>
        {
            var world = new HazardWorld(_ =>
            {
                fridge = Hazards.Fridge(-4f, 0f);
                kicker = Hazards.Kicker(2f, 0f, 1);
                // The gate is made before the lever because the lever takes it as its target.
                gate = Hazards.Gate(9f, 0f, 4f);
                lever = Hazards.Lever(6f, 0f, false, gate);
                lift = Hazards.Lift(-10f, 4f, 2.5f);
                return null;
            }, figureX: -1f, withVehicle: false);
            // Built by hand inside the callback, so that the camera exists and can be moved before
            // the frame is drawn.
            world.Build(_);
            world.Camera!.Transform.Position = new Vector3(0f, 3f, -10f);
        });
        w.Frames(1);
        var shot = ScreenCapture.CaptureScreenshotAsTexture()!;
        var cam = Camera.Main!;
        Color At(GameObject go, float dx = 0f, float dy = 0f)
        {
            // Offsets are in world units from the piece's position, and the screen point is cut
            // down to whole pixels.
            var p = cam.WorldToScreenPoint(go.Transform.Position + new Vector3(dx, dy, 0f));
            return shot.GetPixel((int)p.X, (int)p.Y);
        }
        // Each channel must differ by less than 0.12, about 30 steps of 255. Alpha is not
        // compared.
        static bool Near(Color c, Color want, float tol = 0.12f) =>
            MathF.Abs(c.r - want.r) < tol && MathF.Abs(c.g - want.g) < tol && MathF.Abs(c.b - want.b) < tol;

        Assert.True(Near(At(fridge, -0.3f, 0.5f), HazardArt.FridgeWhite), $"fridge {At(fridge, -0.3f, 0.5f)}");
        Assert.True(Near(At(kicker, 0f, -0.5f), HazardArt.Steel), $"kicker {At(kicker, 0f, -0.5f)}");
        Assert.True(Near(At(lever, 0.23f, 1.46f), HazardArt.KnobRed), $"lever knob {At(lever, 0.23f, 1.46f)}");
        Assert.True(Near(At(lift, 0f, -0.12f), HazardArt.Steel), $"lift {At(lift, 0f, -0.12f)}");
        var bar = At(gate, 0f, 0.2f);
        // Either the bar's colour or the outline's passes at this point.
        Assert.True(Near(bar, HazardArt.Hazard) || Near(bar, Palette.Outline), $"gate {bar}");
    }
}
