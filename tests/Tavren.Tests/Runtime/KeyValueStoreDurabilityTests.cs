using System.Diagnostics;
using System.Reflection;
using Tavren.Runtime;
using Tavren.StoreChild;

namespace Tavren.Tests.Runtime;

/// <summary>
/// A set is on disk when it returns: a child process sets keys and names each one after its set returned, is
/// killed without warning at a random moment, and every key it named must be in the store afterwards.
/// </summary>
public class KeyValueStoreDurabilityTests
{
    [Fact]
    public async Task EveryAcknowledgedSetSurvivesAKill()
    {
        using var temp = new TempFolder();
        string path = temp.Combine("store.db");
        var acknowledged = new List<(string Prefix, string Key)>();

        // Rounds share one file, so each one also starts from a store whose writer was killed.
        for (int round = 0; round < 4; round++)
        {
            int delay = new Random(7919 + round).Next(200, 1501);
            string prefix = $"round{round}.";
            List<string> keys = await RunChildAndKill(path, prefix, delay);
            Assert.True(keys.Count > 0, $"round {round}: the child acknowledged nothing in {delay} ms");
            foreach (string key in keys) acknowledged.Add((prefix, key));

            using KeyValueStore store = KeyValueStore.Open(path);
            foreach ((string keyPrefix, string key) in acknowledged) AssertKept(store, keyPrefix, key, round);
        }
        Assert.Empty(Directory.GetFiles(temp.Path, "*corrupt*"));
    }

    private static void AssertKept(KeyValueStore store, string prefix, string key, int round)
    {
        string name = key[prefix.Length..];
        Assert.True(store.HasKey(key), $"after round {round}: acknowledged key {key} is missing");
        if (name.StartsWith("text", StringComparison.Ordinal))
        {
            int i = int.Parse(name["text".Length..]);
            Assert.True(store.GetString(key) == StoreChildValues.Text(i), $"after round {round}: {key} holds the wrong text");
        }
        else
        {
            Assert.Equal(int.Parse(name["int".Length..]), store.GetInt(key, -1));
        }
    }

    /// <summary>Runs the child for <paramref name="delay"/> ms after its store opened, kills it, returns the keys it named.</summary>
    private static async Task<List<string>> RunChildAndKill(string path, string prefix, int delay)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ChildAssembly());
        start.ArgumentList.Add(path);
        start.ArgumentList.Add(prefix);

        using Process child = Process.Start(start) ?? throw new InvalidOperationException("the store child did not start");
        try
        {
            Task<string> errors = child.StandardError.ReadToEndAsync();
            string? ready = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            if (ready != StoreChildValues.ReadyLine)
            {
                child.Kill();
                Assert.Fail($"the store child did not get ready (said '{ready}'): {await errors}");
            }

            // Read while it runs, or a full pipe would stall the child and the kill would always land in a write.
            Task<string> output = child.StandardOutput.ReadToEndAsync();
            await Task.Delay(delay);
            if (child.HasExited) Assert.Fail($"the store child stopped by itself: {await errors}");
            child.Kill(); // SIGKILL on Linux and macOS, TerminateProcess on Windows: no chance to close anything
            await child.WaitForExitAsync();

            string text = await output;
            // A last line without its newline may have been cut by the kill: only whole lines are acknowledged.
            text = text[..(text.LastIndexOf('\n') + 1)];
            return [.. text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line => line.TrimEnd('\r'))];
        }
        finally
        {
            if (!child.HasExited) child.Kill();
        }
    }

    internal static string DotnetHost()
    {
        string? host = Environment.ProcessPath;
        if (host != null && Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            return host;
        string? sdkHost = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(sdkHost) && File.Exists(sdkHost) ? sdkHost : "dotnet";
    }

    /// <summary>
    /// The child is built beside this project (a project reference builds it first) in the same configuration
    /// and framework as the tests themselves.
    /// </summary>
    internal static string ChildAssembly()
    {
        string testFolder = Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);
        string framework = Path.GetFileName(testFolder);
        string configuration = typeof(KeyValueStoreDurabilityTests).Assembly
            .GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Release";

        DirectoryInfo? root = new(testFolder);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Tavren.sln"))) root = root.Parent;
        Assert.True(root != null, $"no Tavren.sln above {testFolder}");

        string child = Path.Combine(root.FullName, "tests", "Tavren.StoreChild", "bin", configuration, framework, "Tavren.StoreChild.dll");
        Assert.True(File.Exists(child), $"the store child is not built: {child}");
        return child;
    }
}
