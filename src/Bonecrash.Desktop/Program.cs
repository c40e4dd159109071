namespace Bonecrash.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Bonecrash");
        return 0;
    }
}
