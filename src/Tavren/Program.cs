namespace Tavren;

public static class Program
{
    public static int Main(string[] args)
    {
        // The window and scenes come with the runtime. For now the game only reports what it can do.
        Console.WriteLine("Tavren: the play window is not built yet; use tools/tavize to work with charts.");
        return 0;
    }
}
