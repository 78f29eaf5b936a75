namespace Tavren.Runtime;

/// <summary>
/// Named object templates, built in code: what a scene editor would store as a prefab. A template builder
/// makes a fresh object (with its children and components) under the given parent.
/// </summary>
public static class Templates
{
    private static readonly Dictionary<string, Func<Transform?, GameObject>> builders = new();

    public static void Register(string name, Func<Transform?, GameObject> builder) => builders[name] = builder;

    public static bool Has(string name) => builders.ContainsKey(name);

    /// <summary>Builds an instance; a name nobody registered is an error that names it.</summary>
    public static GameObject Instantiate(string name, Transform? parent = null)
    {
        if (!builders.TryGetValue(name, out Func<Transform?, GameObject>? builder))
        {
            throw new KeyNotFoundException($"no template named '{name}'");
        }
        return builder(parent);
    }
}
