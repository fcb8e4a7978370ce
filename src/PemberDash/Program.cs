namespace PemberDash.App;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("Pember Dash");
        return 0;
    }
}
