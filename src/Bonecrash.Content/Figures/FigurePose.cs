using System.Numerics;

namespace Bonecrash.Content;

/// <summary>
/// Poses a figure is held in until it is hit, set on a fresh figure before it goes live (its hinges take the pose as
/// their rest, so the limits hold around it). Standing is the figure as built.
/// </summary>
public static class FigurePose
{
    /// <summary>How much lower the hips sit than standing: the thigh's length, now level.</summary>
    public static float SeatDrop => HipY - KneeY;

    static float HipY => FigureFactory.Parts[ThighL].Joint.Y;
    static float KneeY => FigureFactory.Parts[ShinL].Joint.Y;
    static readonly int ThighL = Index("Thigh L"), ShinL = Index("Shin L"), ThighR = Index("Thigh R"), ShinR = Index("Shin R");

    static int Index(string name) => Array.FindIndex(FigureFactory.Parts, p => p.Name == name);

    /// <summary>
    /// Sitting, facing the way the vehicle comes from: the upper body lowered by <see cref="SeatDrop"/>, the thighs
    /// level and pointing back towards the start, the shins straight down to the feet, which stay where they were.
    /// </summary>
    public static void Sit(Platform.GameObject figure)
    {
        var root = figure.Transform;
        float drop = SeatDrop;
        for (int i = 0; i < FigureFactory.Parts.Length; i++)
        {
            var row = FigureFactory.Parts[i];
            var part = root.Find(row.Name);
            if (part == null) continue;
            if (i == ThighL || i == ThighR)
            {
                // Turned a quarter about the hip: the knee comes level with it, towards the start (-x).
                var hip = row.Joint - new Vector2(0f, drop);
                var towardsKnee = new Vector2(-(HipY - row.Center.Y), 0f);
                part.LocalPosition = new Vector3(hip + towardsKnee, 0f);
                part.LocalRotation = -90f;
            }
            else if (i == ShinL || i == ShinR)
            {
                // Straight down from the knee, which is a thigh's length towards the start.
                part.LocalPosition = new Vector3(row.Center - new Vector2(HipY - KneeY, 0f), 0f);
            }
            else part.LocalPosition = new Vector3(row.Center - new Vector2(0f, drop), 0f);
        }
    }
}
