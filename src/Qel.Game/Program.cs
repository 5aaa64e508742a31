namespace Qel.Game;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("Qel");
        return args.Length == 0 ? 0 : 0;
    }
}
