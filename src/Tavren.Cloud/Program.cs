namespace Tavren.Cloud;

/// <summary>
/// The cloud saves service: accounts with a device-code login, each account's saves, and the age check's
/// stand-in. Run: dotnet run --project src/Tavren.Cloud (serves at http://127.0.0.1:5180 with SQLite).
/// </summary>
public static class Program
{
    public static void Main(string[] args) => CloudApp.Build(args).Run();
}
