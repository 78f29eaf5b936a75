namespace Tavren.ContentBuilder;

public static class Program
{
    public static int Main(string[] args)
    {
        // Built-in content (songs, charts, art) is generated here once the catalogue exists.
        Console.WriteLine("content builder: nothing to build yet");
        return 0;
    }
}
