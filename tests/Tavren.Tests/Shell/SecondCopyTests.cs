using System.Diagnostics;
using Tavren.StoreChild;
using Tavren.Tests.Runtime;

namespace Tavren.Tests.Shell;

/// <summary>
/// Two copies of the game on one data folder would each save their whole player file over the other's, so the
/// second one leaves. The first copy is a child holding the folder's lock as the game does; the second is the
/// real game started on the same folder.
/// </summary>
public class SecondCopyTests
{
    [Fact]
    public async Task ASecondCopyLeavesAndAKilledCopyDoesNotKeepTheNextOut()
    {
        using var temp = new TempFolder();
        using (Process holder = StartHolder(temp.Path))
        {
            try
            {
                Assert.Equal(StoreChildValues.ReadyLine, await ReadLine(holder));

                (int code, string errors) = await RunGame(temp.Path);
                Assert.NotEqual(0, code);
                Assert.Contains("already running with this data folder", errors);
                Assert.False(File.Exists(Path.Combine(temp.Path, "store.db")), "the second copy opened the store");

                using Process second = StartHolder(temp.Path);
                Assert.Equal(StoreChildValues.RefusedLine, await ReadLine(second));
                await second.WaitForExitAsync();
            }
            finally
            {
                holder.Kill(); // SIGKILL: the lock must go with the process
                await holder.WaitForExitAsync();
            }
        }

        using Process next = StartHolder(temp.Path);
        try
        {
            Assert.Equal(StoreChildValues.ReadyLine, await ReadLine(next));
        }
        finally
        {
            next.Kill();
            await next.WaitForExitAsync();
        }
    }

    private static Process StartHolder(string folder)
    {
        var start = Start(KeyValueStoreDurabilityTests.ChildAssembly(), folder);
        start.ArgumentList.Add(StoreChildValues.HoldLockArgument);
        return Process.Start(start) ?? throw new InvalidOperationException("the lock child did not start");
    }

    private static async Task<(int Code, string Errors)> RunGame(string folder)
    {
        var start = Start(Path.Combine(AppContext.BaseDirectory, "Tavren.dll"), folder);
        start.Environment["TAVREN_AUDIO"] = "off";
        // No display on purpose: a copy that got past the lock would fail to open a window instead of waiting.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        using Process game = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
        Task<string> errors = game.StandardError.ReadToEndAsync();
        Task<string> output = game.StandardOutput.ReadToEndAsync();
        try
        {
            await game.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        }
        finally
        {
            if (!game.HasExited) game.Kill();
        }
        await output;
        return (game.ExitCode, await errors);
    }

    private static ProcessStartInfo Start(string assembly, string folder)
    {
        var start = new ProcessStartInfo(KeyValueStoreDurabilityTests.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(assembly);
        start.Environment["TAVREN_DATA_DIR"] = folder;
        return start;
    }

    private static async Task<string?> ReadLine(Process child) =>
        await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
}
