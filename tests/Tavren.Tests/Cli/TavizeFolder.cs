using TavizeCli = Tavize.Cli.Program;

namespace Tavren.Tests.Cli;

/// <summary>A temporary folder for the chart tool's files, and the tool run on them in-process.</summary>
public abstract class TavizeFolder : IDisposable
{
    protected TavizeFolder(string prefix) => Folder = Directory.CreateTempSubdirectory(prefix).FullName;

    protected string Folder { get; }

    public void Dispose()
    {
        Directory.Delete(Folder, recursive: true);
        GC.SuppressFinalize(this);
    }

    protected string PathOf(string name) => Path.Combine(Folder, name);

    /// <summary>Runs the tool as its command line would: exit code and what it printed on each stream.</summary>
    protected static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = TavizeCli.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }
}
