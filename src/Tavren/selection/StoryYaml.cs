using Tavren.Runtime;
using YamlDotNet.Core;
using YamlDotNet.Serialization;

namespace Tavren.Selection;

/// <summary>
/// Reads the story and tip files. Mapping keys are the member names exactly; a key we do not know is skipped,
/// so an older game reads a newer file. A file that is missing or does not parse is logged and read as empty:
/// the panel then shows nothing rather than taking the game down.
/// </summary>
internal static class StoryYaml
{
    private static readonly IDeserializer Reader = new DeserializerBuilder().IgnoreUnmatchedProperties().Build();

    public static T Load<T>(string path) where T : class, new() => Prefetch.Take(KeyOf<T>(path), () => Read<T>(path));

    /// <summary>Starts reading a file on another thread; the next <see cref="Load{T}"/> of it takes what it read.</summary>
    public static void PrefetchInBackground<T>(string path) where T : class, new() => Prefetch.Start(KeyOf<T>(path), () => Read<T>(path));

    private static string KeyOf<T>(string path) => "yaml " + typeof(T).FullName + " " + path;

    private static T Read<T>(string path) where T : class, new()
    {
        TextAsset? asset = Resources.Load<TextAsset>(path);
        return asset == null ? new T() : Parse<T>(asset.Text, path);
    }

    public static T Parse<T>(string text, string name) where T : class, new()
    {
        try
        {
            return Reader.Deserialize<T>(text) ?? new T();
        }
        catch (YamlException e)
        {
            Log.Error($"{name}: not a readable file ({e.Start.Line}:{e.Start.Column}: {e.InnerException?.Message ?? e.Message})");
            return new T();
        }
    }
}
