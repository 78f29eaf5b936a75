namespace Tavren.Selection;

/// <summary>Songs whose Special difficulty shows a sign instead of its level number.</summary>
public static class SPEmojis
{
    public static readonly IReadOnlyDictionary<string, string> Dictionary = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["ed9184c6-6e9f-4501-a882-3f7728b7e099"] = "🐈",
        ["efe065f8-0aee-460f-87b9-eccae95f73b2"] = "🐕",
    };
}
