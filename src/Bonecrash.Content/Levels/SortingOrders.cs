/*
 * Sets the shared sprite orders, lower numbers further back; the gaps leave room for offsets such
 * as Sky + 10 for stars.
 */
namespace Bonecrash.Content;

/// <summary>Drawing order of the world, back to front.</summary>
public static class SortingOrders
{
    public const int Sky = -1000;
    public const int FarHills = -900;
    public const int NearHills = -800;
    public const int Decor = -100;
    public const int Ground = 0;
    public const int Props = 10;
    public const int Vehicle = 30;
    public const int Wheels = 31;
    public const int Effects = 50;
}
