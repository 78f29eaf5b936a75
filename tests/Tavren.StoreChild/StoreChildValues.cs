using System.Text;

namespace Tavren.StoreChild;

/// <summary>
/// What the child writes under each key. The test compiles this same file, so both sides agree on the values
/// without the test having to trust anything the child says besides the key names.
/// </summary>
internal static class StoreChildValues
{
    public const string ReadyLine = "ready";
    public const string RefusedLine = "refused";
    public const string HoldLockArgument = "--hold-lock";
    public const int TextLength = 100 * 1024;

    public static string IntKey(string prefix, int i) => prefix + "int" + i;

    public static string TextKey(string prefix, int i) => prefix + "text" + i;

    /// <summary>Every tenth key also gets a large text, as the player file is.</summary>
    public static bool HasText(int i) => i % 10 == 0;

    /// <summary>
    /// Differs from key to key and along its length, so a text cut short, spliced from two writes or left over
    /// from another key does not pass for the right one.
    /// </summary>
    public static string Text(int i)
    {
        var text = new StringBuilder(TextLength + 32);
        for (int n = 0; text.Length < TextLength; n++) text.Append(i).Append('·').Append(n).Append("音符|");
        text.Length = TextLength;
        return text.ToString();
    }
}
